/*
 * Holds the policy as a fixed array of strings, one for each displayed line, with the revision
 * date kept apart as a constant and joined into the first line. Nothing here wraps or formats the
 * text, so the line breaks, blank lines and indents are all part of the data.
 */
namespace Pitchwing.Content;

/// <summary>
/// The privacy policy shown in the game's window, broken into lines that fit its panel (the
/// panel scrolls by whole lines). It must say what this build really does: change it with the code.
/// </summary>
public static class PrivacyPolicyText
{
    /// <summary>
    /// Plain text, not parsed here, so it has to be edited by hand when the wording changes. As a
    /// public constant it is copied into assemblies compiled against it, which need rebuilding to
    /// see a new value.
    /// </summary>
    public const string Updated = "24 December 2026";

    /// <summary>
    /// Line breaks are made by hand: the longest lines run to 39 characters, so rewording one may
    /// mean moving words through the rest of its paragraph. An empty string is a blank line between
    /// sections, and the two leading spaces line up the continuation of a "- " item.
    /// </summary>
    public static readonly string[] Lines =
    [
        "Last updated " + Updated + ".",
        "",
        "Pitchwing is a free-kick game that you",
        "play on your own computer. It has no",
        "accounts and never asks for your name,",
        "e-mail address, age or location.",
        "",
        "WHAT THE GAME KEEPS",
        "Only on this computer, in the game's",
        "data folder (on Linux",
        "~/.local/share/pitchwing, or the folder",
        "given with --data-dir):",
        "",
        "- prefs.json: your coins, your best",
        "  score in each mode, the balls you",
        "  bought and the one in play, sound on",
        "  or off, lives per game, how often the",
        "  rating question has been asked, and",
        "  that you accepted this policy.",
        "- settings.json: sound volumes, the",
        "  last game mode and the hints you have",
        "  already seen.",
        "- If prefs.json is ever damaged, the",
        "  game keeps the damaged copy beside it",
        "  (prefs.json.damaged-...) and starts",
        "  afresh.",
        "",
        "WHAT THE GAME SENDS",
        "Nothing. This version makes no network",
        "connections of its own: no analytics,",
        "no advertising network, no crash",
        "reports, no online high scores.",
        "",
        "LINKS",
        "Buttons such as OPEN IN BROWSER hand a",
        "web address to your system's browser.",
        "What that site keeps is up to it; the",
        "game sends nothing with the address.",
        "",
        "CHILDREN",
        "The game collects nothing from anyone,",
        "children included.",
        "",
        "YOUR CHOICES",
        "Everything stays on your computer, so",
        "you are in control: delete the data",
        "folder to remove every trace of the",
        "game (coins and bought balls go with",
        "it). Sound and volumes can be changed",
        "at any time in SETTINGS.",
        "",
        "CHANGES",
        "If a later version keeps or sends more,",
        "this policy will say so first and the",
        "game will ask you to accept it again.",
    ];
}

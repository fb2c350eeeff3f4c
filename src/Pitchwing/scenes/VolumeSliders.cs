/*
 * Lays out one volume row on a card and binds its parts to a VolumeSlider component, which is
 * returned. Build places the name and the percentage along the top edge and the track along the
 * bottom, then sets the channel, track, fill, knob and value label on the component.
 */
using System.Numerics;
using Pitchwing.Engine;
using Pitchwing.Presentation;
using static Pitchwing.Scenes.ScreenParts;

namespace Pitchwing.Scenes;

/// <summary>A labelled volume slider row: name and percentage over a track with a fill and a knob.</summary>
public static class VolumeSliders
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static VolumeSlider Build(Node card, SoundVolumes.Channel channel, Vector2 position)
    {
        // The channel's numeric value indexes Names, so that array must keep the enum's order.
        var row = UIFactory.CreateRect(card, "Volume" + SoundVolumes.Names[(int)channel]);
        row.Place(Centre, Centre, position, new Vector2(400f, 64f));

        var name = Label(row.Node, "Name", SoundVolumes.Names[(int)channel], 20f, HudStyle.Muted);
        name.Bold = true;
        name.Alignment = TextAnchor.MiddleLeft;
        name.Rect.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(240f, 28f));
        var value = Label(row.Node, "Value", "100%", 20f, Color.White);
        value.Bold = true;
        value.Alignment = TextAnchor.MiddleRight;
        value.Rect.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), Vector2.Zero, new Vector2(120f, 28f));

        var trackImage = UIFactory.CreateImage(row.Node, "Track", new Color(1f, 1f, 1f, 0.14f), 6f);
        // The track covers heights 10 to 22 of the 64-high row; the knob, centred at 16, reaches 2
        // to 30 and stays clear of the labels, which end at 36.
        trackImage.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(380f, 12f));
        var fill = UIFactory.CreateImage(trackImage.Node, "Fill", HudStyle.Accent, 6f);
        fill.Rect.Stretch();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // Fill and knob let the pointer through, so a press on either can reach the track beneath.
        fill.RaycastTarget = false;
        var knob = UIFactory.CreateImage(trackImage.Node, "Knob", Color.White, 14f);
        knob.Rect.Place(new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(28f, 28f));
        knob.BorderWidth = 3f;
        knob.BorderColor = HudStyle.Accent;
        knob.RaycastTarget = false;

        var slider = row.AddComponent<VolumeSlider>();
        slider.channel = channel;
        slider.track = trackImage.Rect;
        slider.fill = fill;
        slider.knob = knob.Rect;
        slider.valueLabel = value;
        return slider;
    }
}

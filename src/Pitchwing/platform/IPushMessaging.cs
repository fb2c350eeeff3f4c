namespace Pitchwing.Platform;

/// <summary>One push message: who sent it, what a notification would show, and its data pairs in the order sent.</summary>
public sealed record PushMessage(string From, string Title, string Body, IReadOnlyList<KeyValuePair<string, string>> Data);

/// <summary>Push messages from the game's hosted services. Events arrive on the client's own threads.</summary>
public interface IPushMessaging
{
    event Action<object, string>? TokenReceived;

    event Action<object, PushMessage>? MessageReceived;
}

/// <summary>With no service behind it: no token, no messages.</summary>
public sealed class NoPushMessaging : IPushMessaging
{
    public event Action<object, string>? TokenReceived { add { } remove { } }

    public event Action<object, PushMessage>? MessageReceived { add { } remove { } }
}

/*
 * Hands each push token to Preferences and writes incoming message data to the debug log. Create
 * returns the living instance or makes a persistent one, whose Awake publishes it as Instance.
 * Start subscribes to the PushService events and OnDestroy removes the same handlers.
 */
using Zorvik.App.Platform;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Services;

namespace Zorvik.App.Online;

/// <summary>Keeps the push token for the lobby's "updatefcmtoken" call; messages are only logged here.</summary>
public sealed class NotificationController : Component
{
    public static NotificationController? Instance { get; private set; }

    public static NotificationController Create(Engine engine)
    {
        if (Instance is { IsDestroyed: false } existing) return existing;
        return engine.CreatePersistent<NotificationController>("NotificationController");
    }

    public override void Awake()
    {
        Instance = this;
        Engine.DontDestroyOnLoad(Node);
    }

    public override void Start()
    {
        PushService.TokenReceived += OnTokenReceived;
        PushService.MessageReceived += OnMessageReceived;
    }

    public override void OnDestroy()
    {
        // The events outlive this component and would otherwise go on calling it after it is
        // destroyed.
        PushService.TokenReceived -= OnTokenReceived;
        PushService.MessageReceived -= OnMessageReceived;
        // Leaves Instance alone when another component has since taken it.
        if (Instance == this) Instance = null;
    }

    public void OnTokenReceived(object sender, string token)
    {
        Log.Debug("Received Registration Token: ***");
        Preferences.SetFcmToken(token);
    }

    public void OnMessageReceived(object sender, PushMessageEventArgs e) =>
        Log.Debug("push message: " + string.Join(", ", e.Data.Select(p => p.Key + "=" + p.Value)));
}

using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>A one-line strip that tells the player their progress is not being kept: the last save failed (and
/// is being retried) or the saved file could not be read. Hidden while saving works.</summary>
public class SaveNotice : Behaviour
{
    public GameObject panel = null!;
    public Text text = null!;
    private string? _shownReason;
    private bool _shownReadOnly;

    /// <summary>Its own top-most canvas in the current scene, so it shows over the HUD and the end screens alike.</summary>
    public static SaveNotice Build()
    {
        Canvas canvas = Ui.CreateCanvas("SaveNoticeCanvas", sortingOrder: 90);
        Image strip = Ui.CreateImage(canvas, "SaveNotice", Placement.At(UiAnchor.Bottom, new(0, 18), new(740, 76)), null,
            new Color(0.55f, 0.1f, 0.08f, 0.9f), raycastTarget: false);
        Text t = Ui.CreateText(strip, "Text", Placement.Stretch(16, 0, 16, 0), "", 24, TextAnchor.MiddleCenter, Color.White);
        SaveNotice notice = canvas.GameObject.AddComponent<SaveNotice>();
        notice.panel = strip.GameObject;
        notice.text = t;
        strip.GameObject.SetActive(false);
        return notice;
    }

    /// <summary>What the strip says for a store's state, or null when there is nothing to say.</summary>
    public static string? Message(KeyValueStore store)
    {
        if (store.ReadOnlyReason != null) return "Saved progress cannot be read: playing without saving (the file is kept as it is).";
        return store.LastFlushError == null ? null : "Progress could not be saved: " + store.LastFlushError + " Retrying.";
    }

    protected override void Update()
    {
        KeyValueStore store = EngineCore.Current.Store;
        // Compared by reference: the text is built only when the store's state changes, not every frame.
        bool readOnly = store.ReadOnlyReason != null;
        if (ReferenceEquals(store.LastFlushError, _shownReason) && readOnly == _shownReadOnly) return;
        _shownReason = store.LastFlushError;
        _shownReadOnly = readOnly;
        string? message = Message(store);
        panel.SetActive(message != null);
        if (message != null) text.Value = message;
    }
}

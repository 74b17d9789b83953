using System.Collections;
using System.Globalization;
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>A banner for another app of the publisher: downloads the app list, drops this app, picks one at
/// random, shows its picture, and opens its store page when tapped. The list, the picture and every address in
/// them come from outside, so each is bounded and checked before use.</summary>
public class CrossPromoBanner : Behaviour
{
    public const string Platform = "android";
    private const float DefaultDelay = 0.15f;

    public bool showOnStart;
    public float delay;
    public bool removeThisApp;
    public string bannerServerURL = "";
    public string bannerAppURL = "";
    public Image uiBannerImg = null!;
    public List<CrossGame> tempBase = new();

    private string _bannerBundle = "";

    protected override void Start()
    {
        if (showOnStart) Show();
        else delay = -1f;
    }

    public void Show() => LastRun = StartCoroutine(BannerRoutine());

    /// <summary>The routine the last <see cref="Show"/> started.</summary>
    internal Routine? LastRun { get; private set; }

    public string GetCompanyName()
    {
        string[] parts = Application.Identifier.Split('.');
        return parts.Length > 1 ? parts[1] : "";
    }

    private IEnumerator BannerRoutine()
    {
        yield return Wait.Seconds(delay > 0f ? delay : DefaultDelay);

        string listUrl;
        try
        {
            listUrl = string.Format(CultureInfo.InvariantCulture, bannerServerURL, Uri.EscapeDataString(GetCompanyName()), Platform);
        }
        catch (FormatException)
        {
            Debug.LogWarning("Cross-promotion list address is not a valid format text; no banner.");
            yield break;
        }
        WebRequest list = EngineCore.Current.Web.GetText(listUrl, PromoSettings.MaxListBytes, PromoSettings.Timeout);
        yield return list;
        if (string.IsNullOrEmpty(list.Text)) yield break;
        if (!Init(list.Text) || tempBase.Count == 0) yield break;

        int index = EngineCore.Current.Random.Range(0, tempBase.Count);
        CrossGame chosen = tempBase[index];
        WebRequest picture = EngineCore.Current.Web.GetPicture(chosen.img, PromoSettings.MaxPictureBytes, PromoSettings.Timeout);
        yield return picture;
        // A missing or broken picture would show an empty banner that still opens a store page: show nothing.
        if (picture.Texture == null) yield break;

        uiBannerImg.Sprite = Sprite.Create(picture.Texture, new UiRect(0, 0, picture.Texture.Width, picture.Texture.Height));
        SetCanvas(true);
        bannerAppURL = chosen.GetUrl();
        _bannerBundle = chosen.bundle;
    }

    /// <summary>Parses the list into <see cref="tempBase"/>: one app a line (CR, LF or CR LF; blank lines
    /// skipped), fields split at ';' and ','; picture, identifier, optional other-store id, more fields ignored.
    /// False rejects the whole list (a line with a single field).</summary>
    internal bool Init(string text)
    {
        tempBase = new List<CrossGame>();
        int skipped = 0;
        foreach (string line in text.Split('\r', '\n'))
        {
            if (line.Length == 0) continue;
            string[] fields = line.Split(';', ',');
            if (fields.Length < 2)
            {
                tempBase = new List<CrossGame>();
                return false;
            }
            string img = fields[0], bundle = fields[1], ios = fields.Length > 2 ? fields[2] : "";
            // The identifier goes into a store address and the picture address to the network.
            if (!StorePage.IsValidBundle(bundle) || !WebClient.IsFetchable(img))
            {
                skipped++;
                continue;
            }
            tempBase.Add(new CrossGame(img, bundle, ios));
        }
        if (skipped > 0) Debug.LogWarning($"Cross-promotion list: {skipped} entries with a malformed picture address or app identifier skipped.");
        RemoveThis();
        return true;
    }

    private void RemoveThis()
    {
        if (!removeThisApp) return;
        string self = Application.Identifier.ToLowerInvariant();
        for (int i = 0; i < tempBase.Count; i++)
        {
            if (tempBase[i].bundle != self) continue;
            tempBase.RemoveAt(i);
            return;
        }
    }

    public void BtnBanner()
    {
        Debug.Log("OPEN " + bannerAppURL);
        if (_bannerBundle.Length > 0) StorePage.Open(_bannerBundle);
        SetCanvas(false);
    }

    private void SetCanvas(bool on)
    {
        Canvas? canvas = GameObject.GetComponentInParent<Canvas>();
        if (canvas != null) canvas.Enabled = on;
    }
}

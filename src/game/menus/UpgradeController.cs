using System.Globalization;
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The shop: gold buys one level at a time of the engine, brake and tow lines.</summary>
public class UpgradeController : Behaviour
{
    public Text moneyText = null!;
    public Text engineText = null!;
    public Text breaksText = null!;
    public Text towText = null!;
    public Text engineLevelText = null!;
    public Text breaksLevelText = null!;
    public Text towLevelText = null!;
    public Button engineButton = null!;
    public Button breaksButton = null!;
    public Button towButton = null!;

    /// <summary>Shown where a stored level has no price (a damaged store), instead of failing the whole screen.</summary>
    public const string NoPrice = "-";

    private static readonly Color LightText = MenuArt.TextLight;
    private static readonly Color ShortText = new(0.92f, 0.4f, 0.32f);

    protected override void OnEnable() => Refresh();

    public void UpgradeEngine()
    {
        if (!TryBuy(PlayerData.engineLevel, PlayerData.EngineUpgrade)) return;
        PlayerData.engineLevel += 1;
        AfterPurchase();
    }

    public void UpgradeBreaks()
    {
        if (!TryBuy(PlayerData.breaksLevel, PlayerData.BreaksUpgrade)) return;
        PlayerData.breaksLevel += 1;
        AfterPurchase();
    }

    public void UpgradeTow()
    {
        if (!TryBuy(PlayerData.towLevel, PlayerData.TowUpgrade)) return;
        PlayerData.towLevel += 1;
        AfterPurchase();
    }

    /// <summary>Takes the price from the gold when the line can still grow and the player can pay.</summary>
    private static bool TryBuy(int level, IReadOnlyDictionary<int, int> prices)
    {
        if (level >= prices.Count) return false;
        if (!prices.TryGetValue(level, out int price)) return false;
        if (PlayerData.Gold < price) return false;
        PlayerData.Gold = PlayerData.Gold - price;
        return true;
    }

    private void AfterPurchase()
    {
        Refresh();
        PlayerData.instance!.SaveData();
    }

    public void Refresh()
    {
        if (moneyText == null) return;
        moneyText.Value = Num(PlayerData.Gold);
        Line(PlayerData.engineLevel, PlayerData.EngineUpgrade, engineText, engineLevelText, engineButton);
        Line(PlayerData.breaksLevel, PlayerData.BreaksUpgrade, breaksText, breaksLevelText, breaksButton);
        Line(PlayerData.towLevel, PlayerData.TowUpgrade, towText, towLevelText, towButton);
    }

    private static void Line(int level, IReadOnlyDictionary<int, int> prices, Text price, Text levelText, Button button)
    {
        bool priced = prices.TryGetValue(level, out int p);
        price.Value = priced ? Num(p) : NoPrice;
        levelText.Value = "LEVEL " + Num(level);
        // A green BUY that does nothing reads as broken: the button is off while the gold does not reach.
        bool affordable = priced && PlayerData.Gold >= p;
        button.Interactable = level != prices.Count && priced && affordable;
        price.Color = affordable || level == prices.Count ? LightText : ShortText;
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}

using System.Globalization;
using Pitchwing.Engine;
using Pitchwing.Match;

namespace Pitchwing.Shop;

/// <summary>
/// The ball shop: four ball cards bought with coins, the choice of the ball in play and the
/// coin counter. Everything it knows lives in preferences; the cards are redrawn from them.
/// </summary>
public sealed class InApp : Component
{
    public const int BallPrice = 500;
    public const string InvalidPurchase = "Invalid purchase";
    public const string BallActivated = "Ball activated";
    public const string NeedMoreCoins = "Need more coins to purchase";
    public const string PurchaseSucceeded = "Ball purchased successfully";

    public static readonly Color OtherCardColor = new(0.02f, 0.5f, 0.1f, 0.5f);
    public static readonly Color ActiveCardColor = new(0.75f, 0.45f, 0f, 1f);

    private static readonly RuntimeLocal<InApp> InstanceSlot = new();

    /// <summary>The live instance in the current runtime.</summary>
    public static InApp? instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

    /// <summary>The cards; each holds a "Shadow" image, a "Background" image whose border is the outline, and a <see cref="CardAnimation"/>.</summary>
    public SceneObject?[] ballsPrice = new SceneObject?[PrefKeys.BallCount];
    public Text?[] selectOrActive = new Text?[PrefKeys.BallCount];
    public SceneObject?[] buyText = new SceneObject?[PrefKeys.BallCount];
    public ShopBlast?[] selectedBlast = new ShopBlast?[PrefKeys.BallCount];
    public Color normalSprite = new(0.1f, 0.16f, 0.28f);
    public Color selectedSprite = new(0.22f, 0.17f, 0.06f);
    public int totalCoins;
    public Text? coinsCount;

    /// <summary>The default ball's card: always owned, so a player can go back to it.</summary>
    public SceneObject? defaultBallCard;
    public Text? defaultSelectOrActive;

    /// <summary>Price colours: what the player can pay for, and what is still out of reach.</summary>
    public Color affordablePrice = new(1f, 0.8f, 0.15f);
    public Color unaffordablePrice = new(0.55f, 0.58f, 0.64f, 0.75f);

    protected override void Awake()
    {
        instance = this;
        PrefKeys.Coins.Create();
        totalCoins = PrefKeys.Coins.Get();
        ShowCoins(totalCoins);
        BallManagement();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Redraws the coin counter from preferences; a match may have changed the balance.</summary>
    public void RefreshCoins()
    {
        totalCoins = PrefKeys.Coins.Get();
        ShowCoins(totalCoins);
        PaintPrices(totalCoins);
    }

    /// <summary>The default card's press: the default ball is always owned and costs nothing.</summary>
    public void SetDefaultBall()
    {
        PrefKeys.ActiveBall.Set(0);
        Preferences.Save();
        showToastOnUiThread(BallActivated);
        BallManagement();
    }

    /// <summary>A card press: activates an owned ball, otherwise tries to buy it.</summary>
    public void SetBall(int amount)
    {
        if (amount is < 1 or > PrefKeys.BallCount)
        {
            Log.Info(InvalidPurchase);
            BallManagement();
            return;
        }

        var key = PrefKeys.Ball(amount);
        if (IsOwned(key))
        {
            PrefKeys.ActiveBall.Set(amount);
            // The choice must survive a crash before the next save, like a purchase.
            Preferences.SaveAndWait();
            showToastOnUiThread(BallActivated);
        }
        else
        {
            reduceCoins(BallPrice, key.Key);
        }

        BallManagement();
    }

    /// <summary>Takes <paramref name="amount"/> coins and grants the ball of key <paramref name="purchasingBall"/>; false when the balance is short.</summary>
    public bool reduceCoins(int amount, string purchasingBall)
    {
        int number = BallNumberOf(purchasingBall);
        if (number == 0 || amount < 0)
        {
            Log.Info(InvalidPurchase);
            return false;
        }

        totalCoins = PrefKeys.Coins.Get();
        bool bought = totalCoins >= amount;
        if (!bought)
        {
            showToastOnUiThread(NeedMoreCoins);
        }
        else
        {
            totalCoins -= amount;
            PrefKeys.Coins.Set(totalCoins);
            ShowCoins(PrefKeys.Coins.Get());
            PrefKeys.ActiveBall.Set(number);
            PrefKeys.Ball(number).Set(1);
            showToastOnUiThread(PurchaseSucceeded);
        }

        // The purchase is on disk before the frame that shows it is drawn.
        Preferences.SaveAndWait();
        return bought;
    }

    public void BallManagement()
    {
        // The match plays the same ball: one not owned counts as the default ball.
        int active = PrefKeys.BallInPlay();
        for (int i = 0; i < PrefKeys.BallCount; i++)
        {
            if (selectOrActive[i] is { } label) label.Content = "SELECT";
            PaintCard(ballsPrice[i], normalSprite, OtherCardColor);
        }

        if (active != 0)
        {
            int i = active - 1;
            selectedBlast[i]?.Play();
            ballsPrice[i]?.GetComponent<CardAnimation>()?.Play(CardAnimation.Animate);
            PaintCard(ballsPrice[i], selectedSprite, ActiveCardColor);
            if (selectOrActive[i] is { } label) label.Content = "ACTIVE";
        }

        bool defaultActive = active == 0;
        PaintCard(defaultBallCard, defaultActive ? selectedSprite : normalSprite, defaultActive ? ActiveCardColor : OtherCardColor);
        if (defaultSelectOrActive is not null) defaultSelectOrActive.Content = defaultActive ? "ACTIVE" : "SELECT";
        PaintPrices(PrefKeys.Coins.Get());

        for (int n = 1; n <= PrefKeys.BallCount; n++)
        {
            if (!IsOwned(PrefKeys.Ball(n))) continue;
            selectOrActive[n - 1]?.SceneObject.SetActive(true);
            buyText[n - 1]?.SetActive(false);
        }
    }

    public void showToastOnUiThread(string toastString) => Toast.Show(toastString);

    /// <summary>Owned means exactly 1: a damaged value must not hand out a ball for free.</summary>
    public static bool IsOwned(IntPref key) => key.Get() == 1;

    private static int BallNumberOf(string key)
    {
        for (int n = 1; n <= PrefKeys.BallCount; n++)
        {
            if (string.Equals(PrefKeys.Ball(n).Key, key, StringComparison.Ordinal)) return n;
        }

        return 0;
    }

    /// <summary>A price the balance cannot pay is drawn muted, so the card does not look buyable.</summary>
    private void PaintPrices(int coins)
    {
        var colour = coins >= BallPrice ? affordablePrice : unaffordablePrice;
        for (int i = 0; i < PrefKeys.BallCount; i++)
        {
            if (buyText[i] is not { } price) continue;
            if (price.Node.Find("Amount")?.SceneObject.GetComponent<Text>() is { } amount) amount.Color = colour;
            if (price.Node.Find("CoinIcon")?.SceneObject.GetComponent<Image>() is { } icon)
            {
                icon.Color = coins >= BallPrice ? Color.White : new Color(1f, 1f, 1f, 0.35f);
            }
        }
    }

    private static void PaintCard(SceneObject? card, Color background, Color highlight)
    {
        if (card is null) return;
        if (card.Node.Find("Background")?.SceneObject.GetComponent<Image>() is { } face)
        {
            face.Color = background;
            face.BorderColor = highlight;
        }

        if (card.Node.Find("Shadow")?.SceneObject.GetComponent<Image>() is { } shadow) shadow.Color = highlight;
    }

    private void ShowCoins(int coins)
    {
        if (coinsCount is not null) coinsCount.Content = coins.ToString(CultureInfo.InvariantCulture);
    }
}

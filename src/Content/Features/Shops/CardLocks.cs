namespace CityDrive.Content.Features.Shops;

/// <summary>
/// Says why a shop's cards are locked: while the market keeps a card shut, a shade over it shows "NEED $N MORE"
/// to the balance that opens it (the market's gate, not the price), and a tap on it opens the market's
/// not-enough-money popup. The text is made again only when the balance changes.
/// </summary>
public sealed class CardLocks : Behaviour
{
    /// <summary>The gated cards.</summary>
    public Button[] Cards { get; set; } = [];

    /// <summary>Each card's lock: shown while its card is shut.</summary>
    public GameObject[] Locks { get; set; } = [];

    /// <summary>Each lock's line.</summary>
    public Text[] Lines { get; set; } = [];

    /// <summary>The balance from which the market opens these cards; 0 for a shop the market does not gate.</summary>
    public int Level { get; set; }

    /// <summary>Opened by a tap on a lock.</summary>
    public GameObject? Popup { get; set; }

    private int shownBalance = int.MinValue;
    private string line = "";

    /// <summary>A tap on a lock.</summary>
    public void Tapped() => Popup?.SetActive(true);

    protected override void OnFrame()
    {
        int balance = Runtime.Store.GetInt(PlayerKeys.Money);
        if (balance != shownBalance)
        {
            shownBalance = balance;
            line = $"NEED {Wallet.MoneyText(Math.Max(0, Level - balance))} MORE";
        }
        for (int i = 0; i < Cards.Length; i++)
        {
            bool locked = !Cards[i].Interactable;
            if (Locks[i].ActiveSelf != locked)
                Locks[i].SetActive(locked);
            if (locked && !ReferenceEquals(Lines[i].Value, line))
                Lines[i].Value = line;
        }
    }
}

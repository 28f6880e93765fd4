using CityDrive.Engine.Audio;
using CityDrive.Engine.Storage;
using CityDrive.Game.GameFlow;

namespace CityDrive.Game.Garage;

/// <summary>
/// The way every garage parts shop sells: a tapped choice is previewed on the garage car at once; a confirm reads
/// the balance and the stored choice, refuses with the not-enough-money popup when the balance is below the price
/// (before anything else), refuses with the already-selected popup when the preview is the stored choice, and
/// otherwise stores the preview, closes the confirm popup and charges the price, refreshing the shop's own balance
/// label from the store; a cancel shows the stored choice again; a start shows the stored choice or writes the
/// shop's default. The shops keep their own differences (how a choice is shown, the default, a fitting sound).
/// </summary>
public sealed class ShopPattern
{
    private readonly string key;
    private readonly Action<int> show;

    /// <param name="key">The store key of the bought choice.</param>
    /// <param name="show">Shows a choice on the car (hides the alternatives).</param>
    public ShopPattern(string key, Action<int> show)
    {
        this.key = key;
        this.show = show;
    }

    public string Key => key;

    /// <summary>The previewed choice; 0 when the shop starts.</summary>
    public int Preview { get; set; }

    /// <summary>The stored choice as last read.</summary>
    public int Stored { get; private set; }

    /// <summary>The balance as last read.</summary>
    public int Balance { get; private set; }

    public int Price { get; set; }

    public GameObject? NotEnoughMoneyPopup { get; set; }

    public GameObject? ConfirmPopup { get; set; }

    public GameObject? AlreadySelectedPopup { get; set; }

    public Text? BalanceLabel { get; set; }

    /// <summary>Played on a successful buy (only the wheel shop has one).</summary>
    public AudioSource? Sound { get; set; }

    /// <summary>
    /// Shows the stored choice when the key exists (the preview stays 0), else runs <paramref name="firstStart"/>
    /// (which writes the shop's default); then reads the balance. The balance label is not written here.
    /// </summary>
    public void Start(IPlayerStore store, Action firstStart)
    {
        if (store.HasKey(key))
        {
            Stored = store.GetInt(key);
            show(Stored);
        }
        else
        {
            firstStart();
        }
        Balance = store.GetInt(PlayerKeys.Money);
    }

    /// <summary>Previews choice <paramref name="choice"/> on the car; nothing is stored or charged.</summary>
    public void Show(int choice)
    {
        Preview = choice;
        show(choice);
    }

    /// <summary>Confirm: buys the preview, or refuses with one of the two popups. True when bought.</summary>
    public bool Confirm(IPlayerStore store)
    {
        Balance = store.GetInt(PlayerKeys.Money);
        Stored = store.GetInt(key);
        if (Balance < Price)
        {
            NotEnoughMoneyPopup?.SetActive(true);
            return false;
        }
        if (Preview == Stored)
        {
            AlreadySelectedPopup?.SetActive(true);
            return false;
        }
        store.SetInt(key, Preview);
        Stored = Preview;
        Sound?.Play();
        ConfirmPopup?.SetActive(false);
        Charge(store);
        return true;
    }

    /// <summary>Charges the price and refreshes the shop's balance label with the balance read back from the store.</summary>
    public void Charge(IPlayerStore store)
    {
        var wallet = new Wallet(store);
        wallet.Charge(Price);
        Balance = wallet.Balance;
        BalanceLabel?.Value = Wallet.MoneyText(Balance);
    }

    /// <summary>Cancel: shows the stored choice again; the preview keeps the cancelled choice.</summary>
    public void Cancel(IPlayerStore store)
    {
        Stored = store.GetInt(key);
        show(Stored);
    }
}

using CityDrive.Engine.Audio;
using CityDrive.Game.GameFlow;

namespace CityDrive.Game.Garage;

/// <summary>
/// The wheel shop: previews one of eight wheel sets on the garage car's four wheels, buys it for
/// <see cref="WheelPrice"/> (stored under "Wheels") with the fitting sound, or puts the stored set back.
/// </summary>
public sealed class WheelSelectManager : Behaviour, IPartShop
{
    public const int SetCount = 8;

    /// <summary>Models at the front-right wheel; element k belongs to wheel set k.</summary>
    public GameObject[] OnSag = [];

    /// <summary>Models at the front-left wheel.</summary>
    public GameObject[] OnSol = [];

    /// <summary>Models at the rear-right wheel.</summary>
    public GameObject[] ArkaSag = [];

    /// <summary>Models at the rear-left wheel.</summary>
    public GameObject[] ArkaSol = [];

    /// <summary>The four arrays as one corner map (the same arrays as the fields above).</summary>
    public WheelCorners Corners
    {
        get => new(OnSag, OnSol, ArkaSag, ArkaSol);
        set => (OnSag, OnSol, ArkaSag, ArkaSol) = (value.FrontRight, value.FrontLeft, value.RearRight, value.RearLeft);
    }

    /// <summary>The shop's not-enough-money popup.</summary>
    public GameObject? ParaYetersiz_w;

    /// <summary>The confirm popup of a previewed set.</summary>
    public GameObject? WheelapplyPopup;

    /// <summary>The already-selected popup.</summary>
    public GameObject? zatenSeciliPopup_wheel;

    /// <summary>The fitting sound, played on a successful buy.</summary>
    public AudioSource? MontajSound;

    /// <summary>The shop's balance label.</summary>
    public Text? moneyTxt_;

    /// <summary>The price of any wheel set.</summary>
    public int WheelPrice;

    private ShopPattern? shop;

    /// <summary>The shop's pattern (preview, stored choice, balance as last read).</summary>
    public ShopPattern Shop => shop ??= new ShopPattern(PlayerKeys.Wheels, Fit);

    public int money_wheel => Shop.Balance;

    public int wheel_no => Shop.Preview;

    public int wheels_n => Shop.Stored;

    public void Wheels_0() => Preview(0);

    public void Wheels_1() => Preview(1);

    public void Wheels_2() => Preview(2);

    public void Wheels_3() => Preview(3);

    public void Wheels_4() => Preview(4);

    public void Wheels_5() => Preview(5);

    public void Wheels_6() => Preview(6);

    public void Wheels_7() => Preview(7);

    /// <summary>Previews wheel set <paramref name="set"/>: nothing is stored or charged.</summary>
    public void Preview(int set) => Shop.Show(set);

    /// <summary>Confirm: buys the previewed set, or refuses (not enough money first, then already selected).</summary>
    public void WheelSelection()
    {
        Wire();
        Shop.Confirm(Runtime.Store);
    }

    /// <summary>Cancel: shows the stored set again; the confirm popup is left to its own controls.</summary>
    public void WheelApplyPopupCancel() => Shop.Cancel(Runtime.Store);

    /// <summary>Charges <see cref="WheelPrice"/> and refreshes the shop's balance label.</summary>
    public void WheelsUcreti()
    {
        Wire();
        Shop.Charge(Runtime.Store);
    }

    void IPartShop.Confirm() => WheelSelection();

    void IPartShop.Cancel() => WheelApplyPopupCancel();

    void IPartShop.UseScreen(GameObject notEnoughMoney, GameObject alreadySelected, GameObject confirm, Text balance)
    {
        ParaYetersiz_w = notEnoughMoney;
        zatenSeciliPopup_wheel = alreadySelected;
        WheelapplyPopup = confirm;
        moneyTxt_ = balance;
    }

    protected override void OnStart()
    {
        Wire();
        Shop.Start(Runtime.Store, () =>
        {
            Runtime.Store.SetInt(PlayerKeys.Wheels, 0);
            Shop.Show(0);
        });
    }

    /// <summary>Fits set <paramref name="set"/> at front-right, front-left, rear-right and rear-left, in that order.</summary>
    private void Fit(int set) => Corners.Fit(set);

    private void Wire()
    {
        var s = Shop;
        s.Price = WheelPrice;
        s.NotEnoughMoneyPopup = ParaYetersiz_w;
        s.ConfirmPopup = WheelapplyPopup;
        s.AlreadySelectedPopup = zatenSeciliPopup_wheel;
        s.BalanceLabel = moneyTxt_;
        s.Sound = MontajSound;
    }
}

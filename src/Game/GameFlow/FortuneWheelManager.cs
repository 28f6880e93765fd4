using System.Collections;
using System.Globalization;
using System.Numerics;
using CityDrive.Engine.Audio;
using CityDrive.Engine.Rendering;
using CityDrive.Engine.Timing;

namespace CityDrive.Game.GameFlow;

/// <summary>
/// The fortune wheel: a free spin once per interval (a day) by the local clock, spins for the wheel's own coins in
/// between. A spin picks a sector by weight, turns the wheel five full turns plus the sector's angle over four
/// seconds with a smoother-step ease, and raises the sector's callback, which pays its reward into the wallet.
/// The time of the last free spin is kept in the store, so the daily spin survives restarts.
/// </summary>
public sealed class FortuneWheelManager : Behaviour
{
    /// <summary>The store key of the last free spin's local time, in ticks.</summary>
    public const string LastFreeTurnTimeTicksKey = PlayerKeys.LastFreeTurnTimeTicks;

    /// <summary>Seconds a spin takes.</summary>
    public const float SpinSeconds = 4f;

    /// <summary>Degrees of the five full turns every spin makes before it reaches its sector.</summary>
    public const float FullTurns = 1800f;

    public const string ReadyText = "Ready!";

    public Button? PaidTurnButton;
    public Button? FreeTurnButton;

    /// <summary>The wheel, turned about its z axis.</summary>
    public GameObject? Circle;

    /// <summary>The "-{0}" / "+{0}" change next to the coin counter.</summary>
    public Text? DeltaCoinsText;

    /// <summary>The wheel's coin counter.</summary>
    public Text? CurrentCoinsText;

    /// <summary>The reward of the last spin, "+{0}".</summary>
    public Text? rewardCoinAmount;

    /// <summary>The free spin's countdown display.</summary>
    public GameObject? NextTurnTimerWrapper;

    public Text? NextFreeTurnTimerText;

    /// <summary>The wallet balance as a bare number.</summary>
    public Text? money_txt_;

    /// <summary>Played when a reward is paid.</summary>
    public AudioSource? cash_sound_;

    /// <summary>Coins a spin for coins costs.</summary>
    public int TurnCost = 300;

    public bool _isStarted;
    public FortuneWheelSector[] Sectors = [];
    public float _finalAngle;
    public float _startAngle;
    public float _currentLerpRotationTime;
    public int _currentCoinsAmount = 1000;
    public int _previousCoinsAmount;
    public int TimerMaxHours;
    public int TimerMaxMinutes;
    public int TimerMaxSeconds = 86400;
    public int _timerRemainingHours;
    public int _timerRemainingMinutes;
    public int _timerRemainingSeconds;

    /// <summary>When the next free spin becomes available, local time.</summary>
    public DateTime _nextFreeTurnTime;

    public bool IsPaidTurnEnabled = true;
    public bool IsFreeTurnEnabled = true;
    public bool _isFreeTurnAvailable;
    public FortuneWheelSector? _finalSector;

    private static readonly Color EnabledTint = Color.White;
    private static readonly Color DisabledTint = new(1f, 1f, 1f, 0.5f);

    /// <summary>The angle the wheel was last turned to, in degrees, before wrapping.</summary>
    public float WheelAngle { get; private set; }

    /// <summary>Free spin if one is available, else a spin for coins if offered and affordable, else nothing.</summary>
    public void TurnWheelButtonClick()
    {
        if (_isFreeTurnAvailable)
            TurnWheelForFree();
        else if (IsPaidTurnEnabled && _currentCoinsAmount >= TurnCost)
            TurnWheelForCoins();
    }

    /// <summary>Spins as a free spin, without tests: the countdown restarts from the full interval.</summary>
    public void TurnWheelForFree() => TurnWheel(free: true);

    /// <summary>Spins for <see cref="TurnCost"/> coins, without tests (the counter may go below zero).</summary>
    public void TurnWheelForCoins() => TurnWheel(free: false);

    /// <summary>Pays a reward into the coin counter and the wallet, shows it and plays the cash sound.</summary>
    public void RewardCoins(int awardCoins)
    {
        _currentCoinsAmount += awardCoins;
        var wallet = new Wallet(Runtime.Store);
        wallet.Credit(awardCoins);
        money_txt_?.Value = wallet.Balance.ToString(CultureInfo.InvariantCulture);
        cash_sound_?.Play();
        string delta = "+" + awardCoins.ToString(CultureInfo.InvariantCulture);
        if (DeltaCoinsText is not null)
        {
            DeltaCoinsText.Value = delta;
            DeltaCoinsText.GameObject.SetActive(true);
        }
        if (rewardCoinAmount is not null)
        {
            rewardCoinAmount.Value = delta;
            rewardCoinAmount.GameObject.SetActive(true);
        }
        StartRoutine(UpdateCoinsAmount());
    }

    /// <summary>Forgets the last free spin: the next free time is counted from the current time.</summary>
    public void ResetTimer() => Runtime.Store.DeleteKey(LastFreeTurnTimeTicksKey);

    /// <summary>The angle of a sector: 360 divided by the number of sectors in whole degrees, times the sector's place counted from 1.</summary>
    public int SectorAngle(int index) => Sectors.Length == 0 ? 0 : 360 / Sectors.Length * (index + 1);

    /// <summary>
    /// The pick a spin makes: r drawn among 1 to the sum of the weights, and the first sector whose running sum of
    /// weights reaches r. -1 when no sector has weight.
    /// </summary>
    public int PickSector()
    {
        long total = 0;
        foreach (var s in Sectors)
            total += Math.Max(0, s.Probability);
        if (total <= 0)
            return -1;
        long r = Runtime.Random.NextInt64(1, total + 1);
        long sum = 0;
        for (int i = 0; i < Sectors.Length; i++)
        {
            sum += Math.Max(0, Sectors[i].Probability);
            if (sum >= r)
                return i;
        }
        return -1;
    }

    protected override void OnLoad()
    {
        _previousCoinsAmount = _currentCoinsAmount;
        CurrentCoinsText?.Value = Coins(_currentCoinsAmount);
        foreach (var sector in Sectors)
        {
            if (sector.ValueTextObject?.GetComponent<Text>() is { } label)
                label.Value = sector.RewardValue.ToString(CultureInfo.InvariantCulture);
        }
        if (IsFreeTurnEnabled)
        {
            SetNextFreeTime();
            if (!Runtime.Store.HasKey(LastFreeTurnTimeTicksKey))
                WriteLastFreeTurn();
        }
        else
        {
            NextTurnTimerWrapper?.SetActive(false);
        }
    }

    protected override void OnFrame()
    {
        UpdateButtons();
        if (IsFreeTurnEnabled && !_isFreeTurnAvailable)
            UpdateCountdown();
        if (_isStarted)
            Rotate();
    }

    private static string Coins(int amount) => amount.ToString(CultureInfo.InvariantCulture);

    private DateTime Now => Runtime.Clock.Now;

    private void TurnWheel(bool free)
    {
        int index = PickSector();
        if (index < 0)
        {
            Runtime.Log.Error("FortuneWheelManager: no sector has a weight above 0, so the wheel cannot pick one.");
            return;
        }
        _currentLerpRotationTime = 0f;
        _finalSector = Sectors[index];
        _finalAngle = SectorAngle(index) + FullTurns;
        _isStarted = true;
        _previousCoinsAmount = _currentCoinsAmount;
        if (free)
        {
            WriteLastFreeTurn();
            SetNextFreeTime();
        }
        else
        {
            _currentCoinsAmount -= TurnCost;
            if (DeltaCoinsText is not null)
            {
                DeltaCoinsText.Value = "-" + TurnCost.ToString(CultureInfo.InvariantCulture);
                DeltaCoinsText.GameObject.SetActive(true);
            }
            StartRoutine(HideCoinsDelta());
            StartRoutine(UpdateCoinsAmount());
        }
    }

    private void WriteLastFreeTurn() => Runtime.Store.SetString(LastFreeTurnTimeTicksKey, Now.Ticks.ToString(CultureInfo.InvariantCulture));

    private void SetNextFreeTime()
    {
        _timerRemainingHours = TimerMaxHours;
        _timerRemainingMinutes = TimerMaxMinutes;
        _timerRemainingSeconds = TimerMaxSeconds;
        var store = Runtime.Store;
        var last = store.HasKey(LastFreeTurnTimeTicksKey)
            ? new DateTime(long.Parse(store.GetString(LastFreeTurnTimeTicksKey), NumberStyles.Integer, CultureInfo.InvariantCulture), DateTimeKind.Local)
            : Now;
        _nextFreeTurnTime = last.AddHours(TimerMaxHours).AddMinutes(TimerMaxMinutes).AddSeconds(TimerMaxSeconds);
        _isFreeTurnAvailable = false;
    }

    private void UpdateButtons()
    {
        if (_isFreeTurnAvailable)
        {
            Show(FreeTurnButton, PaidTurnButton);
            Enable(FreeTurnButton, true);
        }
        else if (IsPaidTurnEnabled)
        {
            Show(PaidTurnButton, FreeTurnButton);
            Enable(PaidTurnButton, !_isStarted && _currentCoinsAmount >= TurnCost);
        }
        else
        {
            Show(FreeTurnButton, PaidTurnButton);
            Enable(FreeTurnButton, false);
        }
    }

    private static void Show(Button? shown, Button? hidden)
    {
        shown?.GameObject.SetActive(true);
        hidden?.GameObject.SetActive(false);
    }

    private static void Enable(Button? button, bool on)
    {
        if (button is null)
            return;
        button.Interactable = on;
        button.TargetGraphic?.Color = on ? EnabledTint : DisabledTint;
    }

    // The whole remaining time counts: a remainder of whole days is not "Ready!", and the hours shown include them.
    private void UpdateCountdown()
    {
        var remaining = _nextFreeTurnTime - Now;
        if (remaining.Ticks >= TimeSpan.TicksPerSecond)
        {
            _timerRemainingHours = (int)Math.Floor(remaining.TotalHours);
            _timerRemainingMinutes = remaining.Minutes;
            _timerRemainingSeconds = remaining.Seconds;
            NextFreeTurnTimerText?.Value = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}",
                _timerRemainingHours, _timerRemainingMinutes, _timerRemainingSeconds);
        }
        else
        {
            NextFreeTurnTimerText?.Value = ReadyText;
            _isFreeTurnAvailable = true;
        }
    }

    private void Rotate()
    {
        _currentLerpRotationTime += Runtime.Time.DeltaTime;
        if (_currentLerpRotationTime > SpinSeconds)
        {
            _currentLerpRotationTime = SpinSeconds;
            _isStarted = false;
            _startAngle = _finalAngle % 360f;
            _finalSector?.RewardCallback.Invoke();
            StartRoutine(HideCoinsDelta());
            return;
        }
        float u = _currentLerpRotationTime / SpinSeconds;
        float e = Math.Clamp(u * u * u * ((u * ((6f * u) - 15f)) + 10f), 0f, 1f);
        WheelAngle = _startAngle + ((_finalAngle - _startAngle) * e);
        Circle?.Transform.LocalEulerAngles = new Vector3(0f, 0f, WheelAngle);
    }

    private IEnumerator HideCoinsDelta()
    {
        yield return new WaitSeconds(1f);
        DeltaCoinsText?.GameObject.SetActive(false);
    }

    private IEnumerator UpdateCoinsAmount()
    {
        float elapsed = 0f;
        const float duration = 0.5f;
        while (elapsed < duration)
        {
            float share = Math.Clamp(elapsed / duration, 0f, 1f);
            CurrentCoinsText?.Value = Coins((int)MathF.Floor(_previousCoinsAmount + ((_currentCoinsAmount - _previousCoinsAmount) * share)));
            elapsed += Runtime.Time.DeltaTime;
            yield return Wait.EndOfFrame;
        }
        CurrentCoinsText?.Value = Coins(_currentCoinsAmount);
    }
}

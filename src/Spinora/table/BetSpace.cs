using Spinora.Engine;
using Spinora.Rules;

namespace Spinora;

/// <summary>
/// One touchable area of the table: the numbers it covers, its chip pile, its limits, its pay-out and its part in
/// the table-wide clear, re-bet and double.
/// </summary>
public sealed class BetSpace : Component
{
    public ChipStack? stack;
    public BetType betType;
    public GlobeTimerRed? glTimerRed;
    public SceneRoulette? sceneRoulette;
    public GameObject? WinBetFlag;
    public List<int> winningNumbers = new();
    public List<int> redOrBlack = new();
    public List<MeshRenderer> betSpaceRender = new();
    public MeshRenderer? mesh;
    public float lastBet;
    public int FlagWBFlag;

    public const int DefaultNumLenght = 37;
    public const float DefaultMaxBetValue = 5000, DefaultOutMaxBetValue = 50000, DefaultOutMinBetValue = 10, DefaultROBMinBetValue = 500;

    public static int numLenght = DefaultNumLenght;
    public static float MaxBetValue = DefaultMaxBetValue;
    public static float OutMaxBetValue = DefaultOutMaxBetValue;
    public static float OutMinBetValue = DefaultOutMinBetValue;
    public static float rOBMinBetValue = DefaultROBMinBetValue;

    public static bool BetsEnabled { get; set; } = true;

    public static void EnableBets(bool enable) => BetsEnabled = enable;

    /// <summary>Raised as a pointer release is about to act on a space, before anything changes (the undo takes its snapshot).</summary>
    public static event Action<BetSpace>? Releasing;

    bool _hovered;

    /// <summary>The key of the space in the stored records.</summary>
    public string key => BetRecords.KeyOf(name);

    /// <summary>Inside spaces (1 to 5 numbers) have the inside limit; the rest the outside limits.</summary>
    public bool IsInside => winningNumbers.Count is >= 1 and <= 5;

    /// <summary>The space's stake: what its pile shows, except that a paid pile on its way off the table holds none.</summary>
    public float GetValue() => stack == null || stack.isCollecting ? 0 : stack.GetValue();

    protected override void Start()
    {
        sceneRoulette = SceneRoulette._Instance;
        glTimerRed = SceneLookup.Find<GlobeTimerRed>();
        mesh = GetComponent<MeshRenderer>();
        if (mesh != null) mesh.enabled = false;
        stack = Cloth.InstanceStack();
        stack.SetInitialPosition(transform.position);
        stack.transform.SetParent(transform, true);
        stack.transform.localPosition = System.Numerics.Vector3.Zero;
        ResultManager.RegisterBetSpace(this);
    }

    protected override void Update()
    {
        if (glTimerRed != null && glTimerRed.glTimerValue == 0 && FlagWBFlag == 1 && WinBetFlag != null)
        {
            WinBetFlag.SetActive(false);
            FlagWBFlag = 0;
        }
        if (_hovered && Input.GetMouseButtonDown((int)PointerButton.Secondary) && ConfirmAllows()) RemoveWholeStake();
    }

    bool ConfirmAllows() => sceneRoulette?.confirmButton is not { } confirm || confirm.interactable;

    // ---- pointer ----

    protected override void OnPointerEnter(PointerEvent e)
    {
        _hovered = true;
        ToolTipManager.SelectTarget(stack);
        if (mesh != null) mesh.enabled = true;
        if (BetsEnabled) SetCoveredHighlight(true);
    }

    protected override void OnPointerExit(PointerEvent e)
    {
        _hovered = false;
        ToolTipManager.Deselect();
        if (mesh != null) mesh.enabled = false;
        if (BetsEnabled)
        {
            WinBetFlag?.SetActive(false);
            SetCoveredHighlight(false);
        }
    }

    protected override void OnPointerUp(PointerEvent e)
    {
        if (e.button != PointerButton.Primary) return;
        OnRelease();
    }

    void SetCoveredHighlight(bool on)
    {
        foreach (var r in betSpaceRender) if (r != null) r.enabled = on;
    }

    /// <summary>A press that began on the space was released: erase, or lay the selected chip within the space's limits.</summary>
    public void OnRelease()
    {
        Releasing?.Invoke(this);
        if (sceneRoulette is { androidClearFlag: 1 })
        {
            RemoveWholeStake();
            return;
        }
        var s = GetValue();
        float v;
        if (IsInside)
        {
            if (s >= MaxBetValue) return;
            v = ChipManager.GetSelectedValue();
            if (v + s > MaxBetValue) return;
        }
        else
        {
            if (s >= OutMaxBetValue) return;
            v = ChipManager.GetSelectedValue();
            if (v + s > OutMaxBetValue) return;
            var minimum = redOrBlack.Count > 0 ? rOBMinBetValue : OutMinBetValue;
            if (v + s < minimum) return;
        }
        ApplyBet(v);
        ToolTipManager.SelectTarget(stack);
    }

    /// <summary>Lays <paramref name="selectedValue"/> if the table limits, the bets switch and the balance allow it.</summary>
    public void ApplyBet(float selectedValue)
    {
        if (!LimitBetPlate.AllowLimit(selectedValue)) return;
        if (!(selectedValue > 0) || !BetsEnabled || BalanceManager.Balance - selectedValue < 0) return;
        AudioManager.SoundPlay(GameSounds.Chip);
        BalanceManager.ChangeBalance(-selectedValue);
        ResultManager.totalBet += selectedValue;
        stack!.SetValue(GetValue() + selectedValue);
        lastBet = stack.GetValue();
        BetPool.Instance?.Add(this, selectedValue);
        var sr = sceneRoulette;
        if (sr != null)
        {
            if (sr.clearButton != null) sr.clearButton.interactable = true;
            if (sr.undoButton != null) sr.undoButton.interactable = sr.doubleFlag == 0;
            if (sr.rollButton != null) sr.rollButton.interactable = true;
            sr.rebetButton?.gameObject.SetActive(false);
        }
        SceneRoulette.UpdateLocalPlayerText();
    }

    /// <summary>Erase mode and the secondary button: the whole stake back to the balance and out of the records.</summary>
    public void RemoveWholeStake()
    {
        // A stake already sent with a spin, or refused by the timer, stays where it is.
        if (!BetsEnabled) return;
        var v = GetValue();
        RemoveBet(v);
        BetRecords.SubtractStake(winningNumbers, v);
    }

    /// <summary>Takes <paramref name="value"/> off the space and gives it back to the balance.</summary>
    public void RemoveBet(float value)
    {
        BalanceManager.ChangeBalance(value);
        ResultManager.totalBet -= value;
        if (ResultManager.totalBet == 0 && GameTypes.IsManual(Prefs.GetString(PrefKeys.gameType)) && sceneRoulette?.rollButton is { } roll)
            roll.interactable = false;
        // Removing nothing from a paid pile leaves it to its collection.
        if (stack != null && !(stack.isCollecting && value == 0)) stack.SetValue(GetValue() - value);
        lastBet = GetValue();
        SceneRoulette.UpdateLocalPlayerText();
        BetRecords.RemoveEntries(key);
    }

    // ---- table-wide controls ----

    /// <summary>The clear control: the stake back to the balance, the pile emptied at once.</summary>
    public void Clear()
    {
        var v = GetValue();
        BalanceManager.ChangeBalance(v);
        ResultManager.totalBet -= v;
        lastBet = 0;
        stack?.Clear();
        SceneRoulette.UpdateLocalPlayerText();
    }

    /// <summary>The re-bet: the previous stake again, within the table limits, the bets switch and the balance.</summary>
    public void Rebet()
    {
        if (lastBet == 0) return;
        if (!LimitBetPlate.AllowLimit(lastBet) || !BetsEnabled || BalanceManager.Balance - lastBet < 0)
        {
            lastBet = 0;
            return;
        }
        BalanceManager.ChangeBalance(-lastBet);
        ResultManager.totalBet += lastBet;
        stack!.SetValue(lastBet);
        lastBet = stack.GetValue();
        BetPool.Instance?.Add(this, lastBet);
        var sr = sceneRoulette;
        if (sr != null)
        {
            if (sr.clearButton != null) sr.clearButton.interactable = true;
            if (sr.rollButton != null) sr.rollButton.interactable = true;
            sr.rebetButton?.gameObject.SetActive(false);
        }
        SceneRoulette.UpdateLocalPlayerText();
    }

    /// <summary>The double: the stake laid once more, within the space's limit, the table limits and the balance.</summary>
    public void DoubleBet()
    {
        var s = GetValue();
        if (BalanceManager.Balance < s) return;
        if (IsInside) { if (!(2 * s < MaxBetValue)) return; }
        else if (2 * s > OutMaxBetValue) return;
        if (lastBet == 0) return;
        if (!LimitBetPlate.AllowLimit(lastBet) || !BetsEnabled || BalanceManager.Balance - lastBet < 0)
        {
            lastBet = 0;
            return;
        }
        var added = lastBet;
        stack!.SetValue(added + s);
        BetPool.Instance?.Add(this, added);
        ResultManager.totalBet += added;
        lastBet = stack.GetValue();
        BalanceManager.ChangeBalance(-0.5 * stack.GetValue());
        SceneRoulette.UpdateLocalPlayerText();
    }

    // ---- result ----

    /// <summary>What the space returns for <paramref name="result"/>, stake included; pays or clears the pile.</summary>
    public float ResolveBet(int result)
    {
        float paid = 0;
        if (winningNumbers.Contains(result))
        {
            var m = Payout.Multiplier(winningNumbers.Count, numLenght);
            if (mesh != null && betType == BetType.Straight && WinBetFlag != null && winningNumbers[0] == result)
                WinBetFlag.SetActive(true);
            paid = stack?.Win(m) ?? 0;
        }
        else stack?.Clear();
        FlagWBFlag = 1;
        return paid;
    }

    internal static void ResetStatics()
    {
        numLenght = DefaultNumLenght;
        MaxBetValue = DefaultMaxBetValue;
        OutMaxBetValue = DefaultOutMaxBetValue;
        OutMinBetValue = DefaultOutMinBetValue;
        rOBMinBetValue = DefaultROBMinBetValue;
        BetsEnabled = true;
    }
}

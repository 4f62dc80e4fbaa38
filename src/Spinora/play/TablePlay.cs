using Spinora.Engine;

namespace Spinora;

/// <summary>
/// The room's play beyond the table's own controls: undo, the racetrack, the keys, the favourites and the short
/// reasons shown when one of these paths refuses a stake. Everything it lays goes through the spaces' own
/// placement; every control it presses goes through that control's handler.
/// </summary>
public sealed partial class TablePlay : Component
{
    static TablePlay? _instance;

    /// <summary>The play of the open room; one whose scene has been left counts as none.</summary>
    public static TablePlay? Instance => _instance is { IsAlive: true } p ? p : null;

    public SceneRoulette? room;
    public IReadOnlyDictionary<string, BetSpace> spaces = new Dictionary<string, BetSpace>();
    /// <summary>The key of every space in the order the table lists them, for the keyboard's focus.</summary>
    public IReadOnlyList<string> order = [];
    public bool american;

    protected override void Awake() => _instance = this;

    protected override void OnEnable() => BetSpace.Releasing += OnReleasing;

    protected override void OnDisable() => BetSpace.Releasing -= OnReleasing;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void Start()
    {
        room ??= SceneRoulette._Instance;
        room?.undoButton?.onClick.AddListener(() => Undo());
        room?.rebetButton?.onClick.AddListener(OnRebetPressed);
        _signature = TableSnapshot.Signature();
        StartPanels();
    }

    protected override void Update()
    {
        UpdateKeys();
        UpdatePanels();
    }

    protected override void LateUpdate()
    {
        CountRebetFrames();
        SyncHistory();
    }

    internal static void ResetStatics() => _instance = null;
}

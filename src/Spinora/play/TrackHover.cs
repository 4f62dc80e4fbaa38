using Spinora.Engine;

namespace Spinora;

/// <summary>On a racetrack control: while the pointer is over it, the pockets its press would bet on light up.</summary>
public sealed class TrackHover : Component
{
    public RacetrackBoard? board;
    public Func<IReadOnlyList<int>>? covers;

    protected override void OnPointerEnter(PointerEvent e) => board?.Light(covers?.Invoke() ?? []);
    protected override void OnPointerExit(PointerEvent e) => board?.Light([]);
}

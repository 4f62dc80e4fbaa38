using Spinora.Engine;

namespace Spinora;

public sealed partial class TablePlay
{
    public GameObject? settingsPanel;
    public Label? settingsNeighbours;

    public void ToggleSettings() => Toggle(settingsPanel);

    // The player's frame rate wins over the room's 20, as --fps does (which still wins over both).
    static void ApplyFrameRate()
    {
        if (PlayerSettings.RoomFrameRate is { } fps) Application.targetFrameRate = fps;
    }
}

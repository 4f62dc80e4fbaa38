namespace Spinora;

public sealed partial class TablePlay
{
    void StartPanels() { }

    void UpdatePanels() { }
}

namespace StreetChain.Game;

/// <summary>The dialog panels of the interface; a panel object is named after its member.</summary>
public enum ModalPanelName
{
    ConfirmPanel = 0,
    ErrorPanel = 1,
    WaitPanel = 2,
    /// <summary>Information texts; shown on the error panel's object.</summary>
    MessagePanel = 3,
    PvpConfirmPanel = 4,
}

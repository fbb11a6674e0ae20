using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The registry of the dialog panels, built once per run from the panel objects of the interface (each named
/// after its <see cref="ModalPanelName"/> member), and the way every caller shows and hides them.
/// </summary>
public static class ModalPanels
{
    /// <summary>The turning image of the wait panel; it moves up to make room for the cancel button.</summary>
    public const string WaitImageName = "Load Image";
    public const float WaitImageRaisedY = 35f;

    private static Dictionary<ModalPanelName, ModalPanel>? panels;
    private static World? panelsWorld;

    private static Dictionary<ModalPanelName, ModalPanel>? Registry =>
        panels != null && World.HasCurrent && ReferenceEquals(panelsWorld, World.Current) ? panels : null;

    /// <summary>Whether the registry exists for this run.</summary>
    public static bool IsReady => Registry != null;

    /// <summary>
    /// Builds the registry from every loaded panel object, active or not; nothing when it already exists. A name
    /// that is not a panel name fails the parse; a second panel of one name is an argument error.
    /// </summary>
    public static void Init()
    {
        if (Registry != null) return;
        var map = new Dictionary<ModalPanelName, ModalPanel>();
        foreach (var panel in EngineObject.FindObjectsOfType<ModalPanel>(true))
        {
            var name = EnumUtill.Parse<ModalPanelName>(panel.gameObject.name);
            Preconditions.Check(!map.ContainsKey(name), "Duplicated ModalPanel with name {0}", name);
            map[name] = panel;
        }
        panels = map;
        panelsWorld = World.Current;
    }

    /// <summary>The registered panel (the message panel answers the error panel); nothing before <see cref="Init"/>.</summary>
    public static ModalPanel? GetPanel(ModalPanelName name)
    {
        var registry = Registry;
        if (registry == null) return null;
        if (name == ModalPanelName.MessagePanel) name = ModalPanelName.ErrorPanel;
        Preconditions.Check(registry.TryGetValue(name, out var panel), "Can not find panel {0}", name);
        return panel!;
    }

    /// <summary>
    /// Shows the named panel (hidden again by yes and no) and returns it. Before the registry exists the text
    /// goes to the error log and nothing is shown.
    /// </summary>
    public static ModalPanel? Show(ModalPanelName name, string? text, Action? yesEvent = null, Action? noEvent = null, Action? closeEvent = null)
    {
        var panel = GetPanel(name);
        if (panel == null)
        {
            Debug.LogError($"No panels yet to show {name}: {text}");
            return null;
        }
        if (name == ModalPanelName.WaitPanel)
        {
            var image = UnityUtill.FindByName(panel.transform, WaitImageName);
            if (image != null)
            {
                var p = image.localPosition;
                image.localPosition = new Vector3(p.X, closeEvent != null ? WaitImageRaisedY : 0f, p.Z);
            }
        }
        panel.Show(text, yesEvent, noEvent, closeEvent, true);
        return panel;
    }

    /// <summary>Shows a message that the map opening next must leave up (<see cref="ModalPanel.KeepOnMapStart"/>).</summary>
    /// <remarks>A message kept so is still up when the next comes (a start-up notice, then the adopted server copy's
    /// level): the next joins it instead of replacing it, so a notice that the progress cannot be saved is not lost
    /// under the good news.</remarks>
    public static void ShowBeforeMap(string text)
    {
        if (GetPanel(ModalPanelName.MessagePanel) is { KeepOnMapStart: true } up && up.IsShow()
            && up.question.IsAlive() && up.question!.text is { Length: > 0 } shown && shown != text)
            text = shown + "\n\n" + text;
        if (Show(ModalPanelName.MessagePanel, text) is { } panel) panel.KeepOnMapStart = true;
    }

    /// <summary>The map's start: an error panel left over from before is closed; a message kept for the map stays.</summary>
    public static void CloseLeftOverError()
    {
        var panel = GetPanel(ModalPanelName.ErrorPanel);
        if (panel == null) return;
        var keep = panel.KeepOnMapStart && panel.IsShow();
        panel.KeepOnMapStart = false;
        if (!keep) panel.ClosePanel();
    }

    /// <summary>Hides a registered panel; a name not registered is an argument error.</summary>
    public static void ClosePanel(ModalPanelName name)
    {
        var panel = GetPanel(name);
        if (panel == null) return;
        panel.ClosePanel();
    }
}

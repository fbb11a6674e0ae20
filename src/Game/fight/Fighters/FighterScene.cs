using System.Numerics;
using StreetChain.Engine;

namespace StreetChain.Game;

/// <summary>
/// The fight scene's panels of the fighters' part: the level's targets ("Target Panel"), the moves left
/// ("Restrictions Panel") and the active hero skills, with the row, tick and icon templates they copy. The
/// fight scene's builder calls <see cref="Build"/>; the driver loads the panels for the level.
/// </summary>
public static class FighterScene
{
    public const string CanvasName = "FighterCanvas";

    public static void Build(GameController gc)
    {
        var canvas = Ui.CreateCanvas(CanvasName, 11);
        var templates = Ui.CreateRect(canvas.transform, "Templates");
        templates.gameObject.SetActive(false);
        var catalogue = SpriteCatalogue.Current;

        // Targets: a row of icons with the count beside each, at the top left.
        var targetPanel = Ui.CreateRect(canvas.transform, TargetController.ObjectName, new Vector2(300, 70), new Vector2(-110, 440));
        var layout = targetPanel.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 8;
        layout.childAlignment = TextAnchor.MiddleLeft;
        var targets = targetPanel.gameObject.AddComponent<TargetController>();
        var row = Ui.CreateRect(templates, "Target", new Vector2(90, 64));
        Ui.SetPreferredSize(row, 90, 64);
        var targetIcon = Ui.CreateImage(row, "Image", null, new Vector2(52, 52), new Vector2(-18, 0));
        var count = Ui.CreateText(row, "Text", "0", 30, Color.white, new Vector2(48, 40), new Vector2(26, -12));
        Outlined(count);
        // The count on a dark pill under the icon's corner: the fight's pictures behind it are light walls and sky.
        SceneKit.AmountBackdrop(count, new Vector2(48, 34), new Vector2(2, 0), targetIcon.transform);
        targets.TargetGO = row.gameObject;
        targets.successImage = Ui.CreateImage(templates, "Success", catalogue.Get("Icons/Check"), new Vector2(36, 36)).gameObject;

        // Moves left, at the top right.
        var restrictions = Ui.CreateRect(canvas.transform, RestrictionsController.ObjectName, new Vector2(120, 80), new Vector2(190, 440));
        var movesBack = Ui.CreateImage(restrictions, "Image", catalogue.Get("UI/Badge"), new Vector2(110, 70));
        var moves = Ui.CreateText(movesBack.transform, "Moves Score", "0", 32, Color.white, new Vector2(100, 40), new Vector2(0, 9));
        Outlined(moves);
        // The word sits low on the oval badge, where it is narrower than the badge: a long word ("Movimientos")
        // is shrunk to stay inside it instead of running over its rim.
        FightScene.Label(movesBack.transform, moves, FightScene.MovesLabel, new Vector2(0, -19), 68);
        var restrictionsController = restrictions.gameObject.AddComponent<RestrictionsController>();

        // Active hero skills: a row of icons between the fighters, each with its turns left.
        var skills = Ui.CreateRect(canvas.transform, "HeroSkills", new Vector2(300, 56), new Vector2(0, 140));
        var skillLayout = skills.gameObject.AddComponent<HorizontalLayoutGroup>();
        skillLayout.spacing = 6;
        skillLayout.childAlignment = TextAnchor.MiddleCenter;
        var skillController = skills.gameObject.AddComponent<HeroSkillController>();
        var icon = Ui.CreateImage(templates, "SkillIcon", null, new Vector2(48, 48));
        Ui.SetPreferredSize(icon, 48, 48);
        Outlined(Ui.CreateText(icon.transform, "Text", "0", 24, Color.white, new Vector2(40, 30), new Vector2(16, -16)));
        skillController.ActiveHeroSkillIcon = icon.gameObject;

        gc.targetController = targets;
        gc.restrictionsController = restrictionsController;
        gc.heroSkillController = skillController;
        FightDisplayScene.Build(gc);
    }

    private static void Outlined(Text text) => FightScene.Outlined(text);
}

/*
 * Builds the level selection screen in code, fills in the fields of its LevelSelectionUI and hands
 * it back inactive. The level buttons are not made here: the component gets an empty grid as
 * holder and one template button to make them from.
 */
using Engine.Core;
using Engine.UI;
using Korvel;
using static Content.UI.LobbyWidgets;

namespace Content.UI;

/// <summary>The lobby's level list: a panel with one button per unlocked level and a back button.</summary>
public static class LevelListBuilder
{
    public const string PanelName = "Level Selection";

    public static LevelSelectionUI Build(RectTransform canvas)
    {
        var root = Fill(PanelName, canvas, new Color(0.05f, 0.06f, 0.09f, 0.94f), true);
        var ui = root.gameObject.AddComponent<LevelSelectionUI>();
        var title = Box("Title", root, 300f, 40f, 1320f, 100f);
        Label("Text", title, "SELECT LEVEL", 60, TextAnchor.MiddleCenter, FontStyle.Bold);
        ui.backBtn = ButtonAt("Back Button", root, 40f, 36f, 220f, 96f, "BACK", 40, PanelLight, out _);

        var list = Box("Levels", root, 160f, 180f, 1600f, 860f);
        var grid = list.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(300f, 110f);
        grid.spacing = new Vector2(20f, 20f);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        // Five columns fill the box: 5 x 300 + 4 x 20 = 1580 of 1600. Six rows take 760 of 860; a
        // seventh would overflow.
        grid.constraintCount = 5;
        ui.listHolder = list;

        var templates = Fill("Templates", root);
        // Only the parent is switched off, so the template stays hidden while its own active flag
        // remains on.
        templates.gameObject.SetActive(false);
        ui.pfLevelButton = ButtonAt("Level Button", templates, 0f, 0f, 300f, 110f, "", 36, LobbyWidgets.ButtonColour, out _);
        root.gameObject.SetActive(false);
        return ui;
    }
}

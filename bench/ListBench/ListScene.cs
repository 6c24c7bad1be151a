using System.Numerics;
using Vorn.Engine.Loop;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;
using Vorn.Engine.Resources;
using Vorn.Engine.Timing;
using Vorn.Engine.UI;
using Vorn.Engine.UI.Layout;
using Vorn.Shell.Core;
using Vorn.Shell.Ui;

namespace Vorn.Bench.Lists;

/// <summary>A fresh engine with a 400 × 600 list viewport and a leaderboard cell template (picture, name, script).</summary>
internal sealed class ListScene
{
    public const float ViewHeight = 600;
    public const float CellHeight = 60;

    // The cell's script counts its refreshes and remembers which entries it was shown, without allocating.
    private const string CellScript = """
        cell = {}
        _G.refreshed = _G.refreshed or 0
        _G.seen = _G.seen or {}
        function cell.newObject()
          local o = { bUpdate = false }
          function o:onInitCtrl(owner) end
          function o:onEnter() end
          function o:RefreshCell(idx) _G.refreshed = _G.refreshed + 1; _G.seen[idx] = true end
          function o:onExit() end
          return o
        end
        """;

    public ListScene()
    {
        GameLoop.Reset(new EngineOptions { TimeSource = new ManualTimeSource() });
        Screen.Width = 1280;
        Screen.Height = 720;
        var canvasObject = new GameObject("Canvas");
        Canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        Viewport = Add<Image>(Canvas, "list", 0, 0, 400, ViewHeight);
        Content = Add<Image>(Viewport, "content", 0, 0, 400, ViewHeight).RectTransform;

        Image cell = Add<Image>(Canvas, "Cell", 0, 0, 400, CellHeight, inactive: true);
        Add<Text>(cell, "name", 70, 10, 300, 40).Value = "Player";
        Add<Image>(cell, "Image_icon", 10, 10, 40, 40);
        cell.GameObject.AddComponent<LayoutElement>().PreferredHeight = CellHeight;
        cell.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        cell.GameObject.AddComponent<LoopScrollItemHub>().luaScript = new SGTextAsset { textAsset = new TextAsset("cell.lua", CellScript) };
        Template = cell.GameObject;
    }

    public Canvas Canvas { get; }

    public Image Viewport { get; }

    public RectTransform Content { get; }

    public GameObject Template { get; }

    public static T Add<T>(Component parent, string name, float x, float y, float w, float h, bool inactive = false) where T : Component, new()
    {
        var go = new GameObject(name);
        if (inactive)
            go.SetActive(false);
        go.AddComponent<RectTransform>();
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rect = (RectTransform)go.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = new Vector2(x, y);
        return go.AddComponent<T>();
    }
}

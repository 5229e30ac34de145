using System.Numerics;
using VexGT.Platform;

using static VexGT.Game.UiKit.Theme;

namespace VexGT.Game.Hud;

/// <summary>
/// Other players' names above their cars in an online race: each tag follows its car's roof on screen, hides
/// behind the camera and beyond <see cref="MaxDistance"/>, and shrinks with distance so a far car's name never
/// covers a near one's. The own car and computer cars carry none.
/// </summary>
public sealed class NameTags : Component, IPresentation
{
    /// <summary>Metres above the car's origin where the name sits.</summary>
    public float Height = 1.7f;
    /// <summary>Farther cars carry no name.</summary>
    public float MaxDistance = 160f;

    private readonly List<(Transform car, Label tag)> tags = new();

    public int Count => tags.Count;

    /// <summary>Gives <paramref name="car"/> a tag reading <paramref name="name"/>.</summary>
    public Label Add(Transform car, string name)
    {
        var tag = UiKit.Widgets.Label(Transform, "NameTag", name, Font.Small, Vector2.Zero, Vector2.Zero, new Vector2(260f, 28f), bold: true);
        tag.Outline = true;
        tag.OutlineColor = new Color(0f, 0f, 0f, 0.85f);
        tag.Pivot = new Vector2(0.5f, 0f);
        tag.Enabled = false;
        tags.Add((car, tag));
        return tag;
    }

    public override void LateUpdate()
    {
        var cam = Camera.Main;
        foreach (var (car, tag) in tags)
        {
            bool show = false;
            if (cam != null && car.GameObject.ActiveInHierarchy)
            {
                var v = cam.WorldToViewportPoint(car.Position + new Vector3(0f, Height, 0f));
                show = v.Z > 1f && v.Z < MaxDistance && v.X > -0.05f && v.X < 1.05f && v.Y > -0.05f && v.Y < 1.05f;
                if (show)
                {
                    // Anchored at the car's point on screen, so the tag stays on it whatever the window's shape.
                    tag.AnchorMin = tag.AnchorMax = new Vector2(v.X, v.Y);
                    tag.AnchoredPosition = Vector2.Zero;
                    tag.FontSize = Math.Clamp(24f - v.Z * 0.08f, 13f, 22f);
                    tag.Color = TextMain.WithAlpha(Math.Clamp(1.4f - v.Z / MaxDistance, 0.35f, 1f));
                }
            }
            if (tag.Enabled != show) tag.Enabled = show;
        }
    }
}

using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;

namespace Bulwark.Game.UI;

/// <summary>Glow helpers shared by the pulsing and sweeping glows.</summary>
internal static class GlowParts
{
    /// <summary>The element's own width and height, as laid out in its parent (without its scale).</summary>
    public static Vector2 ElementSize(RectTransform rt)
    {
        var parent = rt.ParentRect;
        return parent is null ? rt.sizeDelta : rt.RectIn(parent.Size).size;
    }

    /// <summary>A new child "Glow" with a rectangle and an image that takes no pointer hits.</summary>
    public static Image CreateGlow(Component owner)
    {
        var obj = owner.Runtime.CreateObject("Glow", owner.Transform);
        obj.AddComponent<RectTransform>();
        var image = obj.AddComponent<Image>();
        image.raycastTarget = false;
        obj.Transform.LocalScale = Vector3.One;
        return image;
    }

    /// <summary>True when the glow must be hidden because its element's button is not interactable; shows it otherwise.</summary>
    public static bool Gate(Image glow, bool hasButton, Button? button)
    {
        var hidden = hasButton && button is not null && !button.interactable;
        if (glow.SceneObject.ActiveSelf == hidden) glow.SceneObject.SetActive(!hidden);
        return hidden;
    }
}

/// <summary>Makes a glow overlay behind an element pulse between transparent and <see cref="maxAlpha"/>; it pauses while the element's button is not interactable.</summary>
public sealed class PulsingGlow : Behaviour
{
    public enum AnchorPosition { Middle = 0, Top = 1, Bottom = 2 }

    /// <summary>Build only when <see cref="CreateData"/> is called, not on activation.</summary>
    public bool trigger;
    public float speed = 1f;
    public float widthScale = 1f;
    public float heightScale = 1f;
    public float maxAlpha = 1f;
    public AnimationCurve curve = AnimationCurve.Linear(0, 0, 1, 1);
    [ContentFile]
    public string glowTexture = "";
    public Color glowColor = Color.White;
    public AnchorPosition anchorPosition = AnchorPosition.Middle;

    private float progress;
    private float currentAlpha;
    private float nextAlpha;
    private Image? glow;
    private Button? button;
    private bool hasButton;

    public Image? Overlay => glow;

    protected override void OnEnable()
    {
        if (!trigger) CreateData();
    }

    /// <summary>Builds the glow, replacing an earlier one.</summary>
    public void CreateData()
    {
        if (glow is not null && !glow.IsDestroyed) Destroy(glow.SceneObject);
        var rt = GetComponent<RectTransform>();
        if (rt is null)
        {
            Log.ReportOnce($"glow:{SceneObject.Path}:rect", $"{SceneObject.Path}: a glow needs a UI rectangle on its element");
            glow = null;
            return;
        }
        glow = GlowParts.CreateGlow(this);
        var g = glow.RectTransform!;
        var y = anchorPosition switch { AnchorPosition.Top => 1f, AnchorPosition.Bottom => 0f, _ => 0.5f };
        g.anchorMin = g.anchorMax = g.pivot = new Vector2(0.5f, y);
        var size = GlowParts.ElementSize(rt);
        g.sizeDelta = new Vector2(size.X * widthScale, size.Y * heightScale);
        g.anchoredPosition = Vector2.Zero;

        var own = GetComponent<Image>();
        if (!string.IsNullOrEmpty(glowTexture)) glow.sprite = glowTexture;
        else if (own is not null) { glow.sprite = own.sprite; glow.fillMethod = own.fillMethod; }
        glow.color = glowColor.WithAlpha(0);
        nextAlpha = maxAlpha;
        currentAlpha = 0;
        progress = 0;
        button = GetComponentInChildren<Button>(true);
        hasButton = button is not null;
    }

    protected override void Update()
    {
        if (glow is null || glow.IsDestroyed) return;
        if (GlowParts.Gate(glow, hasButton, button)) return;
        if (progress < 1)
        {
            progress += Time.DeltaTime * speed;
            var a = currentAlpha + (nextAlpha - currentAlpha) * Math.Clamp(curve.Evaluate(progress), 0f, 1f);
            glow.color = glow.color.WithAlpha(a);
        }
        else
        {
            progress = 0;
            nextAlpha = nextAlpha != 0 ? 0 : maxAlpha;
            currentAlpha = glow.color.A;
        }
    }
}

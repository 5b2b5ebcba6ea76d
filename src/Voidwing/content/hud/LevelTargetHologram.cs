using Kelm.Corvane;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The selected target's hologram for the level HUD. Follows whichever target selector it is bound to (the
/// focused ship's weapons selector, rebound when the ship changes). A target whose trackable carries a hologram
/// template is shown through it; any other target is shown as a hologram of its own hull mesh, made once per mesh
/// and reused, so cycling targets allocates nothing after the first sight of each ship kind.
/// </summary>
public class LevelTargetHologram : TargetHologramController
{
    public const string MaterialName = "Hologram";

    /// <summary>Colour of the hologram material before the team colour is applied.</summary>
    public Color baseColor = new(0.4f, 0.9f, 1f, 1f);

    /// <summary>Strength of the hologram's body; the rim and outline carry the shape.</summary>
    public float fillAlpha = 0.12f;

    public float rimOpacity = 1.4f;

    private readonly Dictionary<Mesh, Hologram> byMesh = new();
    private readonly Action<Trackable?> onSelectedChanged;
    private TargetSelector? boundSelector;

    public LevelTargetHologram() => onSelectedChanged = SetTarget;

    /// <summary>Holograms made from meshes so far.</summary>
    public int MadeHolograms => byMesh.Count;

    /// <summary>Shows the selections of the given selector from now on (none: shows nothing).</summary>
    public void BindSelector(TargetSelector? selector)
    {
        if (boundSelector != null) boundSelector.onSelectedTargetChanged.RemoveListener(onSelectedChanged);
        boundSelector = selector.IsAlive() ? selector : null;
        targetSelector = boundSelector;
        boundSelector?.onSelectedTargetChanged.AddListener(onSelectedChanged);
        SetTarget(boundSelector?.SelectedTarget);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (boundSelector != null) boundSelector.onSelectedTargetChanged.RemoveListener(onSelectedChanged);
    }

    public override void Deactivate()
    {
        base.Deactivate();
        // The hologram sits under the camera, outside this object.
        if (hologramParent != null && hologramParent.SceneObject.ActiveSelf) hologramParent.SceneObject.SetActive(false);
    }

    public override void Activate()
    {
        base.Activate();
        if (hologramParent != null && !hologramParent.SceneObject.ActiveSelf) hologramParent.SceneObject.SetActive(true);
    }

    public override void SetTarget(Trackable? target)
    {
        base.SetTarget(target);
        if (label != null && (target == null || target.IsDestroyed)) label.Value = "";
        if (target == null || target.IsDestroyed) return;
        // Without a label variable the trackable's own label names it.
        if (label != null && !target.TryGetVariable(labelKey, out _)) label.Value = target.Label;
        if (target.TryGetVariable(hologramTemplateKey, out _)) return;
        var made = HologramFor(target);
        if (made != hologram) SetHologram(made);
        if (made == null) return;
        if (!made.SceneObject.ActiveSelf) made.SceneObject.SetActive(true);
        SetColor(TeamColorOf(target));
    }

    /// <summary>Also tints the hologram's body, faintly, in the same colour.</summary>
    public override void SetColor(Color c)
    {
        base.SetColor(c);
        if (!setHologramColor || hologram == null) return;
        var materials = hologram.Materials;
        for (int i = 0; i < materials.Length; i++) materials[i].Color = c.WithAlpha(fillAlpha);
    }

    private Color TeamColorOf(Trackable target)
    {
        var team = target.Team;
        if (team == null) return defaultColor;
        var c = team.DefaultColor;
        for (int i = 0; i < teamColors.Count; i++)
        {
            if (teamColors[i].team == team) c = teamColors[i].color;
        }
        return c;
    }

    private Hologram? HologramFor(Trackable target)
    {
        var root = target.RootTransform ?? target.Transform;
        var renderer = root.SceneObject.GetComponentInChildren<MeshRenderer>(true);
        var mesh = renderer?.Mesh;
        if (mesh == null || hologramParent == null) return null;
        if (byMesh.TryGetValue(mesh, out var cached) && cached.IsAlive()) return cached;

        var obj = hologramParent.SceneObject.CreateChild("Hologram " + mesh.Name);
        var material = new Material(MaterialName, BlendMode.UnlitAdditive) { Color = baseColor.WithAlpha(fillAlpha) };
        material.SetFloat(Material.RimOpacityName, rimOpacity);
        material.SetColor(Material.RimColorName, baseColor);
        material.SetColor(Material.OutlineColorName, baseColor);
        material.SetFloat(Material.ScaleName, 1f);
        MeshRenderer.AddTo(obj, mesh, material);
        var made = obj.AddComponent<Hologram>();
        made.bounds = mesh.Bounds;
        byMesh[mesh] = made;
        return made;
    }
}

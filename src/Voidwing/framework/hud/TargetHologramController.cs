/*
 * Follows a target selector and rebuilds the target display on each selection change. Awake
 * subscribes SetTarget through a stored delegate, which OnDestroy needs to remove that same
 * listener. SetTarget works through orientation, label, hologram and colour in that order, reading
 * the label text and hologram template from the target's variables by key.
 */
using System.Numerics;
using Kelm.Pooling;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>Shows the selected target's hologram, name label and team colour.</summary>
public class TargetHologramController : HUDHologramController
{
    public Trackable? targetTrackable;
    public TargetSelector? targetSelector;
    public List<TeamColor> teamColors = new();
    public string hologramTemplateKey = "Hologram";
    public string labelKey = "Label";
    public bool disableLabelIfValueMissing;

    private Action<Trackable?>? onSelected;

    protected override void Awake()
    {
        base.Awake();
        // The selector must be assigned before Awake to be followed; otherwise SetTarget has to be
        // called directly.
        if (targetSelector == null) return;
        onSelected = t => SetTarget(t);
        targetSelector.onSelectedTargetChanged.AddListener(onSelected);
    }

    protected override void OnDestroy()
    {
        if (targetSelector != null && onSelected != null) targetSelector.onSelectedTargetChanged.RemoveListener(onSelected);
    }

    public virtual void SetTarget(Trackable? target)
    {
        targetTrackable = target;
        // A destroyed target is treated like no target, so the hologram is cleared and nothing is
        // read from it.
        if (target == null || target.IsDestroyed)
        {
            orientationTarget = null;
            SetHologram(null);
            return;
        }
        orientationTarget = target.Transform;

        if (label != null)
        {
            if (target.TryGetVariable(labelKey, out var labelVariable))
            {
                label.SceneObject.SetActive(true);
                label.Value = labelVariable.StringValue;
            }
            else if (disableLabelIfValueMissing)
            {
                label.SceneObject.SetActive(false);
            }
        }

        if (!target.TryGetVariable(hologramTemplateKey, out var hologramVariable)) return;
        // The pattern also fails on a null value, so an empty variable is logged and clears the
        // hologram too.
        if (hologramVariable.ObjectValue is not Template template)
        {
            Log.Error("The hologram variable of " + target.Name + " does not hold a template.");
            SetHologram(null);
            return;
        }
        var copy = PoolRelease.Spawn(Engine, template, true, Vector3.Zero, Quaternion.Identity);
        var newHologram = copy.GetComponent<Hologram>();
        if (newHologram == null)
        {
            Log.Error("The hologram prefab " + copy.Name + " must have a Hologram component on the root transform, please add one.");
            // The unusable copy goes back through the pool helper; newHologram stays null, so the
            // call below clears the hologram.
            PoolRelease.Release(copy);
        }
        SetHologram(newHologram);

        if (target.Team == null)
        {
            SetColor(defaultColor);
            return;
        }
        var c = target.Team.DefaultColor;
        // The loop does not stop at a match, so the last entry for a team wins; with no match the
        // team's own default colour stays.
        foreach (var teamColor in teamColors)
        {
            if (teamColor.team == target.Team) c = teamColor.color;
        }
        SetColor(c);
    }
}

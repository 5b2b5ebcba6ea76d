using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// The combat area's on-screen warning: a pulsing marker with <see cref="ReturnText"/> while the player's ship is
/// near or past the limit, and below it the metres left to the limit or, past it, <see cref="TurningText"/>. The
/// distance labels are made once per metre of the warning margin, so the warning allocates nothing per frame.
/// </summary>
public sealed class CombatAreaWarning : Component
{
    public const string ReturnText = "RETURN TO THE COMBAT AREA";
    public const string TurningText = "Turning back";

    public CombatArea? area;
    public SceneObject? marker;
    public Text? label;
    public Text? detail;
    public Image? frame;

    private readonly NumberLabels limitLabels = new("Limit in ", " m");
    private int shownMetres = -1;
    private CombatAreaState shownState;

    /// <summary>True while the marker is up.</summary>
    public bool Showing => marker != null && marker.ActiveSelf;

    protected override void Start()
    {
        if (label != null) label.Value = ReturnText;
        if (area != null) limitLabels.Prepare((int)MathF.Ceiling(area.warningMargin));
        if (marker != null) marker.SetActive(false);
        if (area == null) Log.Warning("CombatAreaWarning on \"" + Name + "\" has no combat area; it never warns.");
    }

    /// <summary>After the area has measured this frame's ship.</summary>
    protected override void LateUpdate()
    {
        var state = area != null ? area.State : CombatAreaState.Inside;
        bool show = state != CombatAreaState.Inside;
        if (marker != null && marker.ActiveSelf != show) marker.SetActive(show);
        if (!show)
        {
            shownState = state;
            return;
        }

        if (detail != null)
        {
            if (state == CombatAreaState.Outside)
            {
                if (shownState != state) detail.Value = TurningText;
                shownMetres = -1;
            }
            else
            {
                int metres = (int)MathF.Ceiling(MathF.Max(area!.DistanceToLimit, 0f));
                if (metres != shownMetres || shownState != state) detail.Value = limitLabels[metres];
                shownMetres = metres;
            }
        }
        shownState = state;

        // Slow pulse while warning, fast once the ship is being turned.
        float rate = state == CombatAreaState.Outside ? 3f : 1.5f;
        float pulse = 0.75f + 0.25f * MathF.Cos(Time.Time * rate * MathF.PI * 2f);
        if (label != null) label.Color = label.Color.WithAlpha(pulse);
        if (frame != null) frame.Color = frame.Color.WithAlpha(pulse * 0.8f);
    }
}

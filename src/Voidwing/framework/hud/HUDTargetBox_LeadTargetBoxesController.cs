/*
 * Hands out lead markers one after another through an index and takes them all back together. Its
 * LateUpdate runs at order 190, ahead of the HUD manager's at 200, so markers claimed in one HUD
 * update stay visible until just before the next.
 */
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>The lead-target markers of a target box; claimed during the HUD update and released before the next one.</summary>
[ExecutionOrder(HUDTargetBox_LocksController.ResetExecutionOrder)]
public class HUDTargetBox_LeadTargetBoxesController : Component
{
    public List<HUDTargetBox_LeadTargetBoxController> leadTargetBoxes = new();
    /// <summary>
    /// Index of the last marker claimed; -1 means none.
    /// </summary>
    public int lastUsedIndex = -1;

    public virtual HUDTargetBox_LeadTargetBoxController? GetLeadTargetBox()
    {
        lastUsedIndex++;
        // The index has already moved on, so a destroyed marker costs one null result and the next
        // call tries the following slot. Past the end, calls return null until a reset.
        if (lastUsedIndex >= leadTargetBoxes.Count || !leadTargetBoxes[lastUsedIndex].IsAlive()) return null;
        var marker = leadTargetBoxes[lastUsedIndex];
        marker.Activate();
        return marker;
    }

    protected override void OnEnable() => ResetLeadTargetBoxes();

    protected override void OnDisable() => ResetLeadTargetBoxes();

    protected override void LateUpdate() => ResetLeadTargetBoxes();

    /// <summary>Releases every marker.</summary>
    public virtual void ResetLeadTargetBoxes()
    {
        for (int i = 0; i < leadTargetBoxes.Count; i++)
        {
            if (leadTargetBoxes[i].IsAlive()) leadTargetBoxes[i].Deactivate();
        }
        lastUsedIndex = -1;
    }
}

/*
 * Assigns target lockers to lock boxes in call order and sets each box's rectangles from the
 * locker's state. AddLock claims the next box and UpdateLockBox draws it, counting completed locks
 * in numLocks for the text. ResetLockBoxes hides the boxes and clears both counters; it runs in
 * LateUpdate at order 190, before the HUD manager at 200 causes new claims. Claims therefore have
 * to be repeated in every HUD update.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// The lock indicators of a target box. Lock boxes are claimed while the HUD updates and all released again
/// before the next HUD update (and whenever the box is re-enabled), so claimed boxes stay visible for the frame's drawing.
/// </summary>
[ExecutionOrder(ResetExecutionOrder)]
public class HUDTargetBox_LocksController : Component
{
    /// <summary>Just before the HUD update.</summary>
    public const int ResetExecutionOrder = HUDManager.HUDExecutionOrder - 10;

    public KovText? numLocksText;
    public int numLocks;
    public List<HUDTargetBox_LockController> lockBoxes = new();
    public float animationTime = 0.5f;
    public int lastUsedIndex = -1;

    /// <summary>
    /// Caches the texts for 0 to 99; larger counts still work but build a new string.
    /// </summary>
    private readonly HUDIntegerText integerText = new(100);

    public virtual void AddLock(TargetLocker? locker)
    {
        if (locker == null) return;
        lastUsedIndex++;
        // Lockers beyond the available boxes are dropped, and they do not enter numLocks either.
        if (lastUsedIndex < lockBoxes.Count && lockBoxes[lastUsedIndex].IsAlive()) UpdateLockBox(locker, lockBoxes[lastUsedIndex]);
    }

    public virtual void UpdateLockBox(TargetLocker locker, HUDTargetBox_LockController lockBox)
    {
        // The reset switched off the box's whole object, so it must come back on before its
        // rectangles can show.
        if (!lockBox.SceneObject.ActiveSelf) lockBox.SceneObject.SetActive(true);
        switch (locker.LockState)
        {
            case LockState.Locked:
                lockBox.Activate();
                float t = Mathx.Progress(Time.Time - locker.LockStateChangeTime, animationTime);
                for (int i = 0; i < lockBox.lockBoxAnimations.Count; i++)
                {
                    var anim = lockBox.lockBoxAnimations[i];
                    // Moves from the locking margin at t = 0 to the locked margin at t = 1:
                    // margins of 20 and 10 at t = 0.5 give 20 - 0.5 * 10 = 15.
                    SetMargin(anim.rectTransform, anim.lockingMargin - t * (anim.lockingMargin - anim.lockedMargin));
                }
                numLocks++;
                break;
            case LockState.Locking:
                lockBox.Activate();
                for (int i = 0; i < lockBox.lockBoxAnimations.Count; i++)
                {
                    var anim = lockBox.lockBoxAnimations[i];
                    SetMargin(anim.rectTransform, anim.lockingMargin);
                }
                break;
            default:
                // A locker in another state still uses up its box for this frame, but shows no
                // rectangles.
                lockBox.Deactivate();
                break;
        }
        if (numLocksText.IsAlive()) numLocksText!.Text = integerText.Get(numLocks);
    }

    private static void SetMargin(RectTransform? rect, float m)
    {
        if (!rect.IsAlive()) return;
        // Opposite offsets grow the rectangle evenly by m on each side of its anchors; a negative
        // m shrinks it.
        rect!.OffsetMin = new Vector2(-m, -m);
        rect.OffsetMax = new Vector2(m, m);
    }

    protected override void OnEnable() => ResetLockBoxes();

    protected override void OnDisable() => ResetLockBoxes();

    protected override void LateUpdate() => ResetLockBoxes();

    /// <summary>Releases every lock box: all hidden, no locks counted.</summary>
    public virtual void ResetLockBoxes()
    {
        for (int i = 0; i < lockBoxes.Count; i++)
        {
            var box = lockBoxes[i];
            if (box.IsAlive() && box.SceneObject.ActiveSelf) box.SceneObject.SetActive(false);
        }
        numLocks = 0;
        // Back to -1 so that the next AddLock, which increments first, starts at box 0.
        lastUsedIndex = -1;
        if (numLocksText.IsAlive()) numLocksText!.Text = integerText.Get(0);
    }
}

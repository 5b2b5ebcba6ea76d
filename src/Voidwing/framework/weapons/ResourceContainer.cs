using Voidwing.Platform;

namespace Kelm.Corvane;

/// <summary>
/// An amount of one resource between zero and a capacity that changes by itself at a constant rate, is drawn on
/// or filled by resource handlers, reports becoming full or empty, and can freeze for a pause after either.
/// While pausing there is no continuous change and <see cref="CanAddRemove(float)"/>, <see cref="Fill"/> and
/// <see cref="Empty"/> refuse; when the pause ends an empty container may be filled at once, or a full one emptied.
/// </summary>
public class ResourceContainer : ResourceContainerBase
{
    public ResourceType? resourceType;
    public float capacity = 100f;

    /// <summary>Units per second; positive fills (ammunition refill), negative drains (cooling).</summary>
    public float changeRate = 25f;

    /// <summary>Amount at creation, clamped to 0..capacity.</summary>
    public float startAmount = 100f;

    public float currentAmount;

    /// <summary>Seconds frozen after becoming empty; 0 means no pause.</summary>
    public float emptiedPause;

    public bool fillToCapacityAfterEmptiedPause = true;

    /// <summary>Seconds frozen after becoming full; 0 means no pause.</summary>
    public float filledPause;

    public bool emptyAfterFilledPause;

    public bool pausing;
    public float pauseStartTime;
    public float pauseTime;

    public override ResourceType? ResourceType => resourceType;

    public override float CapacityFloat => capacity;

    public override float CurrentAmountFloat => currentAmount;

    public override int CapacityInteger => (int)capacity;

    public override int CurrentAmountInteger => (int)currentAmount;

    public override bool IsFull => Mathx.Approximately(currentAmount, capacity);

    public override bool IsEmpty => Mathx.Approximately(currentAmount, 0f);

    public override float ChangeRate => changeRate;

    protected override void Awake()
    {
        if (!(capacity >= 0f))
        {
            Log.Warning("ResourceContainer on \"" + Name + "\" has capacity " + capacity + "; using 0.");
            capacity = 0f;
        }
        currentAmount = float.IsNaN(startAmount) ? 0f : Mathx.Clamp(startAmount, 0f, capacity);
    }

    protected override void Update()
    {
        if (!pausing)
        {
            AddRemove(changeRate * Time.DeltaTime);
            return;
        }
        if (Time.Time - pauseStartTime < pauseTime) return;
        pausing = false;
        if (IsEmpty && fillToCapacityAfterEmptiedPause) Fill();
        else if (IsFull && emptyAfterFilledPause) Empty();
    }

    /// <summary>
    /// Changes the amount, clamped to 0..capacity, firing the filled or empty event on the transition only.
    /// Listeners run before the new amount is stored; if one of them changes the amount, its change stands.
    /// Does not look at the pause: callers ask <see cref="CanAddRemove(float)"/> first.
    /// </summary>
    public override void AddRemove(float amount)
    {
        if (float.IsNaN(amount))
        {
            Log.Warning("ResourceContainer on \"" + Name + "\" was asked to change by NaN; ignored.");
            return;
        }
        float before = currentAmount;
        float next = before + amount;
        if (next >= capacity && !Mathx.Approximately(before, capacity)) OnFilled();
        if (next <= 0f && !Mathx.Approximately(before, 0f)) OnEmpty();
        if (currentAmount == before) currentAmount = Mathx.Clamp(next, 0f, capacity);
    }

    public override bool CanAddRemove(float amount)
    {
        if (pausing || float.IsNaN(amount)) return false;
        if (amount > 0f && capacity - currentAmount < amount) return false;
        if (amount < 0f && currentAmount + amount < 0f) return false;
        return true;
    }

    public override void AddRemove(int amount) => AddRemove((float)amount);

    public override bool CanAddRemove(int amount) => CanAddRemove((float)amount);

    /// <summary>Sets the amount to capacity and fires the filled event, even when already full. Ignored while pausing.</summary>
    public override void Fill()
    {
        if (pausing) return;
        currentAmount = capacity;
        OnFilled();
    }

    /// <summary>Sets the amount to zero and fires the empty event, even when already empty. Ignored while pausing.</summary>
    public override void Empty()
    {
        if (pausing) return;
        currentAmount = 0f;
        OnEmpty();
    }

    protected override void OnFilled()
    {
        base.OnFilled();
        if (filledPause > 0f) StartPause(filledPause);
    }

    protected override void OnEmpty()
    {
        base.OnEmpty();
        if (emptiedPause > 0f) StartPause(emptiedPause);
    }

    public override bool HasAmount(float amount) => amount <= currentAmount;

    public override bool HasAmount(int amount) => HasAmount((float)amount);

    private void StartPause(float seconds)
    {
        pausing = true;
        pauseStartTime = Time.Time;
        pauseTime = seconds;
    }
}

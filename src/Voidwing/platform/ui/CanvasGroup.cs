namespace Voidwing.Platform;

/// <summary>Fades and gates a subtree of a canvas: alpha multiplies every graphic below; the flags turn off interaction and hits.</summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
    }

    /// <summary>Selectables below accept input.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Graphics below can be hit by the pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Groups above this one have no effect below it.</summary>
    public bool IgnoreParentGroups { get; set; }
}

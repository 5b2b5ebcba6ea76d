using System.Runtime.InteropServices;
using Voidwing.Platform;

namespace Kelm.CameraSystem;

/// <summary>Orders raycast hits by their distance from the ray origin, nearest first.</summary>
public sealed class RaycastHitComparer : IComparer<RaycastHit>
{
    private readonly Comparison<RaycastHit> comparison;

    public RaycastHitComparer()
    {
        comparison = Compare;
    }

    public int Compare(RaycastHit x, RaycastHit y) => x.Distance.CompareTo(y.Distance);

    /// <summary>Sorts the hits in place, nearest first, without allocating.</summary>
    public void Sort(List<RaycastHit> hits) => CollectionsMarshal.AsSpan(hits).Sort(comparison);
}

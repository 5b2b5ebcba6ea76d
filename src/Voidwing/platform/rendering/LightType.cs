/*
 * Selects whether a light is directional or a point light.
 */
namespace Voidwing.Platform;

public enum LightType
{
    Directional,
    Point,
}

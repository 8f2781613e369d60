/*
 * Two-way choice between World and Self; World is the zero default.
 */
namespace Orin.Engine;

public enum Space
{
    World,
    Self,
}

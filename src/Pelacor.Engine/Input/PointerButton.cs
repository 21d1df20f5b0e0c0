/*
 * Button ids that index InputState's arrays; Count sizes them, so ids 0 to 4 are tracked and
 * others ignored.
 */
namespace Pelacor.Engine;

public static class PointerButton
{
    public const int Left = 0;
    public const int Right = 1;
    public const int Middle = 2;
    public const int Count = 5;
}

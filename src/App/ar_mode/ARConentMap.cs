using Engine;

namespace Tarnwell.AR
{
    /// <summary>A marker placed in scenes; it has no behaviour of its own.</summary>
    public class ARConentMap : Component
    {
    }
}

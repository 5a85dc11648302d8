using System.Runtime.CompilerServices;

namespace Brume.Platform.Scene;

/// <summary>A component's slot in each callback list (see <see cref="CallbackKinds"/>), -1 where it has none.</summary>
[InlineArray(CallbackKinds.Count)]
internal struct CallbackSlots
{
    private int _first;

    public static CallbackSlots None
    {
        get
        {
            var slots = default(CallbackSlots);
            ((Span<int>)slots).Fill(-1);
            return slots;
        }
    }
}

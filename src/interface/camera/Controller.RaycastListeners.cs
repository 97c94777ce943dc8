using Columna.Platform;

namespace Columna.Interface;

public partial class Controller
{
    /// <summary>Told of a tap that hit neither a mine nor a nugget.</summary>
    public Action<RaycastHit>? OnRaycastHitMulti;
}

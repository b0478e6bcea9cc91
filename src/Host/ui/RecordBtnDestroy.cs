using Rook.Engine;
using Rook.Host.Boot;

namespace Rook.Host.UI;

/// <summary>
/// Put on every button wired by <see cref="Util.RegisterClick"/>: when the button that took the last
/// accepted click is destroyed, the click throttle forgets it, so no destroyed object stays recorded.
/// </summary>
public class RecordBtnDestroy : Component
{
    protected override void OnDestroy()
    {
        var recorded = Util.preGameObj;
        if (SceneObject.GetComponent<Button>() == null || recorded != SceneObject) return;
        Player.Log.Info($"删除：{Name},{recorded.Name}");
        Util.preGameObj = null;
        Util.preClickAction = null;
    }
}

using Rook.Engine;

namespace Rook.Host.UI;

/// <summary>
/// One card of a carousel (<see cref="EnhanceScrollView"/>): its place in the authored list, its place in
/// the list sorted by x, and its offset on the carousel's curves. How a card reacts to depth, selection and
/// the effects switch is left to subclasses; here those do nothing.
/// </summary>
public class EnhanceItem : Component
{
    internal int curveOffSetIndex;
    internal int curRealIndex;
    internal float dCurveCenterOffset;
    internal int nameIdx;
    internal int childNameIdx;

    /// <summary>The card's index in the carousel's authored item list.</summary>
    public int CurveOffSetIndex
    {
        get => curveOffSetIndex;
        set => curveOffSetIndex = value;
    }

    /// <summary>The card's index among the items sorted by x.</summary>
    public int RealIndex
    {
        get => curRealIndex;
        set => curRealIndex = value;
    }

    /// <summary>The card's offset on the curves: it is in the middle when the carousel's value plus this is 0.5.</summary>
    public float CenterOffSet
    {
        get => dCurveCenterOffset;
        set => dCurveCenterOffset = value;
    }

    public int NameIdx => nameIdx;

    public int ChildNameIdx => childNameIdx;

    /// <summary>Places the card at <paramref name="xValue"/> with its depth step, then scales it.</summary>
    public void UpdateScrollViewItems(float xValue, float depthCurveValue, int depthFactor, float itemCount, float yValue)
    {
        Transform.LocalPosition = new System.Numerics.Vector3(xValue, 1, 1);
        SetItemDepth(depthCurveValue, depthFactor, itemCount);
        Transform.LocalScale = new System.Numerics.Vector3(yValue, yValue, 1);
    }

    public virtual void SetItemDepth(float depthCurveValue, int depthFactor, float itemCount)
    {
    }

    public virtual void SetSelectState(bool isCenter)
    {
    }

    public virtual void SetDisabled()
    {
    }

    public virtual void ShowOrHideEff(bool isShow)
    {
    }
}

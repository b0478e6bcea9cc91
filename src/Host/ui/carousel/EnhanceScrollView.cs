using System.Numerics;
using Rook.Engine;

namespace Rook.Host.UI;

/// <summary>
/// A horizontal carousel of cards laid out along authored curves. Card i sits at curve position
/// t = v + oᵢ, where v is the carousel's value and oᵢ the card's offset; it is in the middle at t = 0.5,
/// where the curves make it largest and frontmost. A drag makes the cards follow the finger; a moderate
/// swipe then turns the carousel by exactly one card, any other drag snaps it to the nearest card; left
/// alone for <see cref="turnTime"/> seconds it turns one card onwards. Every settled move selects the
/// centre card and reports its hero through <see cref="EnhanceControl"/>. The value is not kept within
/// 0…1: the curves are evaluated anywhere and assumed to repeat with period 1.
/// </summary>
public class EnhanceScrollView : Component
{
    private const string StartIndexError = "## startCenterIndex < 0 || startCenterIndex >= listEnhanceItems.Count  out of index ##";

    /// <summary>Movement written as the drag movement of an automatic turn (a turn to the left).</summary>
    private const float AutoTurnDeltaX = -100;

    private static EnhanceScrollView? instance;

    public AnimationCurve scaleCurve = new();
    public AnimationCurve positionCurve = new();
    public AnimationCurve depthCurve = new(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0));
    public int startCenterIndex;
    public float cellWidth = 10;
    public float lerpDuration = 0.2f;
    public bool enableLerpTween = true;
    public float moveX = 30;
    public float curHorizontalValue = 0.5f;
    public float beginDragHorizontalValue;
    public Vector2 startPos;
    public Vector2 endPos;
    public float deltaX;
    public List<EnhanceItem> listEnhanceItems = [];
    public float factor = 0.001f;

    internal float totalHorizontalWidth = 500;
    internal float mCurrentDuration;
    internal int mCenterIndex;
    internal EnhanceItem? curCenterItem;
    internal EnhanceItem? preCenterItem;
    internal float dFactor = 0.2f;
    internal bool canChangeItem = true;
    internal bool canAutoRotate = true;
    internal float originHorizontalValue = 0.1f;
    internal int depthFactor = 5;
    internal float turnTime = 5;
    internal float totalTime;
    internal float centerHorizontalValue;
    internal readonly List<EnhanceItem> listSortedItems = [];
    internal int count;

    /// <summary>Whether <see cref="OnStart"/> laid the carousel out: until then it stays still.</summary>
    private bool _started;

    /// <summary>The carousel made last, while it lives.</summary>
    public static EnhanceScrollView? GetInstance => instance;

    internal static void ResetStatics() => instance = null;

    /// <summary>The card in (or moving into) the middle.</summary>
    public EnhanceItem? CenterItem => curCenterItem;

    public float CurveDistance => dFactor;

    public bool IsAtRest => canChangeItem;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Lays the cards out with <see cref="startCenterIndex"/> in the middle and reports it.</summary>
    public void OnStart()
    {
        canChangeItem = true;
        count = listEnhanceItems.Count;
        if (count == 0)
        {
            _started = false;
            Player.Log.Error($"EnhanceScrollView on '{SceneObject.Path}' has no items; the carousel stays still");
            return;
        }
        dFactor = MathF.Round(10000f / count, MidpointRounding.ToEven) * 0.0001f;
        mCenterIndex = count / 2 + count % 2 - 1;
        for (var i = count - 1; i >= 0; i--)
        {
            var item = listEnhanceItems[i];
            item.CurveOffSetIndex = i;
            item.CenterOffSet = dFactor * (mCenterIndex - (count - 1 - i));
            item.SetSelectState(false);
        }
        GetComponent<UDragEnhanceView>()?.SetScrollView(this);
        if (startCenterIndex < 0 || startCenterIndex >= count)
        {
            Player.Log.Error(StartIndexError);
            startCenterIndex = mCenterIndex;
        }
        listSortedItems.Clear();
        listSortedItems.AddRange(listEnhanceItems);
        totalHorizontalWidth = cellWidth * count;
        curCenterItem = listEnhanceItems[startCenterIndex];
        var value = 0.5f - curCenterItem.CenterOffSet;
        curHorizontalValue = centerHorizontalValue = value;
        SortEnhanceItem();
        originHorizontalValue = value;
        UpdateEnhanceScrollView(value);
        enableLerpTween = false;
        _started = true;
        Settle();
    }

    protected override void OnFrame()
    {
        if (!_started) return;
        if (enableLerpTween) TweenViewToTarget();
        if (canChangeItem && canAutoRotate)
        {
            totalTime += Player.Time.DeltaTime;
            if (totalTime >= turnTime)
            {
                totalTime = 0;
                AutoRotateToLeft();
            }
        }
        else
        {
            totalTime = 0;
        }
    }

    /// <summary>Places every card for the carousel value <paramref name="fValue"/>; all of them stop until the next settle.</summary>
    public void UpdateEnhanceScrollView(float fValue)
    {
        for (var i = 0; i < listEnhanceItems.Count; i++)
        {
            var item = listEnhanceItems[i];
            var t = fValue + item.CenterOffSet;
            var x = positionCurve.Evaluate(t) * totalHorizontalWidth;
            var s = scaleCurve.Evaluate(t);
            var d = depthCurve.Evaluate(t);
            item.UpdateScrollViewItems(x, d, depthFactor, count, s);
            item.SetDisabled();
        }
    }

    /// <summary>Sorts the cards by their x, left to right, and gives each its index in that order.</summary>
    public void SortEnhanceItem()
    {
        // An insertion sort: stable for cards at the same x, and it allocates nothing.
        for (var i = 1; i < listSortedItems.Count; i++)
        {
            var item = listSortedItems[i];
            var j = i - 1;
            while (j >= 0 && SortPosition(listSortedItems[j], item) > 0)
            {
                listSortedItems[j + 1] = listSortedItems[j];
                j--;
            }
            listSortedItems[j + 1] = item;
        }
        for (var i = 0; i < listSortedItems.Count; i++) listSortedItems[i].RealIndex = i;
    }

    public static int SortPosition(EnhanceItem a, EnhanceItem b) => a.Transform.LocalPosition.X.CompareTo(b.Transform.LocalPosition.X);

    /// <summary>How many places apart two cards are, left to right, after a fresh sort.</summary>
    public int GetMoveCurveFactorCount(EnhanceItem preCenter, EnhanceItem newCenter)
    {
        SortEnhanceItem();
        return Math.Abs(newCenter.RealIndex - preCenter.RealIndex);
    }

    /// <summary>Starts a settling move that brings <paramref name="selectItem"/> to the middle.</summary>
    public void SetHorizontalTargetItemIndex(EnhanceItem selectItem, bool isAutoRotate)
    {
        if (selectItem == curCenterItem || curCenterItem == null) return;
        canChangeItem = false;
        preCenterItem = curCenterItem;
        curCenterItem = selectItem;
        var centre = positionCurve.Evaluate(0.5f) * totalHorizontalWidth;
        var step = selectItem.Transform.LocalPosition.X <= centre ? dFactor : -dFactor;
        var moves = GetMoveCurveFactorCount(preCenterItem, selectItem);
        var from = isAutoRotate ? curHorizontalValue : beginDragHorizontalValue;
        mCurrentDuration = 0;
        originHorizontalValue = curHorizontalValue;
        curHorizontalValue = centerHorizontalValue = from + step * moves;
        enableLerpTween = true;
    }

    /// <summary>Turns to the next card of the list (after the last, the first).</summary>
    public void RotateToLeft(bool isAutoRotate)
    {
        if (curCenterItem == null) return;
        var index = curCenterItem.CurveOffSetIndex + 1;
        if (index >= listEnhanceItems.Count) index = 0;
        SetHorizontalTargetItemIndex(listEnhanceItems[index], isAutoRotate);
    }

    /// <summary>Turns to the previous card of the list (before the first, the last), from the value the drag began at.</summary>
    public void RotateToRight()
    {
        if (curCenterItem == null) return;
        var index = curCenterItem.CurveOffSetIndex - 1;
        if (index < 0) index = listEnhanceItems.Count - 1;
        SetHorizontalTargetItemIndex(listEnhanceItems[index], false);
    }

    public void AutoRotateToLeft()
    {
        deltaX = AutoTurnDeltaX;
        RotateToLeft(true);
    }

    public void OnDragEnhanceVieBegin(Vector2 position)
    {
        if (!_started) return;
        startPos = position;
        beginDragHorizontalValue = curHorizontalValue;
    }

    /// <summary>The cards follow the finger: each pixel across moves the value by <see cref="factor"/>.</summary>
    public void OnDragEnhanceViewMove(Vector2 delta)
    {
        if (!_started || delta.X == 0) return;
        deltaX = delta.X;
        curHorizontalValue += delta.X * factor;
        canChangeItem = false;
        SortEnhanceItem();
        originHorizontalValue = curHorizontalValue;
        UpdateEnhanceScrollView(curHorizontalValue);
        enableLerpTween = false;
    }

    /// <summary>
    /// A swipe longer than <see cref="moveX"/> and shorter than the curve distance of one card times the
    /// screen width turns by one card; any other drag snaps to the nearest card.
    /// </summary>
    public void OnDragEnhanceViewEnd(Vector2 position)
    {
        if (!_started) return;
        endPos = position;
        var distance = endPos.X - startPos.X;
        var limit = dFactor * Player.Screen.Width;
        if (distance > moveX && distance < limit) RotateToRight();
        else if (distance > -limit && distance < -moveX) RotateToLeft(false);
        else SnapToNearest();
    }

    /// <summary>Chooses the card nearest the middle within the whole-number period the value is in, and settles on it.</summary>
    private void SnapToNearest()
    {
        var value = curHorizontalValue;
        var half = value >= 0 ? 0.5f : -0.5f;
        var whole = MathF.Truncate(value);
        var fraction = MathF.Abs(value - whole);
        var best = float.MaxValue;
        EnhanceItem? chosen = null;
        foreach (var item in listEnhanceItems)
        {
            var gap = MathF.Abs(fraction - MathF.Abs(half - item.CenterOffSet));
            if (gap >= best) continue;
            best = gap;
            chosen = item;
        }
        if (chosen == null) return;
        originHorizontalValue = value;
        preCenterItem = curCenterItem;
        curCenterItem = chosen;
        curHorizontalValue = centerHorizontalValue = half - chosen.CenterOffSet + whole;
        mCurrentDuration = 0;
        enableLerpTween = true;
        canChangeItem = false;
    }

    /// <summary>Advances the settling move linearly over <see cref="lerpDuration"/>; at its end the centre card comes alive.</summary>
    private void TweenViewToTarget()
    {
        mCurrentDuration = MathF.Min(mCurrentDuration + Player.Time.DeltaTime, lerpDuration);
        // A move of no duration is over at once.
        var done = lerpDuration <= 0 || mCurrentDuration >= lerpDuration;
        var share = done ? 1 : mCurrentDuration / lerpDuration;
        UpdateEnhanceScrollView(originHorizontalValue + (curHorizontalValue - originHorizontalValue) * share);
        if (!done) return;
        canChangeItem = true;
        enableLerpTween = false;
        Settle();
    }

    private void Settle()
    {
        preCenterItem?.SetSelectState(false);
        if (curCenterItem == null) return;
        curCenterItem.SetSelectState(true);
        EnhanceControl.GetInstance?.showCenterHeroCallback?.Invoke(curCenterItem.ChildNameIdx);
    }
}

using System.Globalization;
using Rook.Engine;

namespace Rook.Host.UI;

/// <summary>
/// A hero card of the carousel. Its name is a four-character prefix and a number (<see cref="EnhanceItem.NameIdx"/>);
/// its first child is named with the number of the hero shown (<see cref="EnhanceItem.ChildNameIdx"/>), holds the
/// hero's skeleton graphic somewhere below it and, directly under it, the optional effects "eff_Hero_Ani" and
/// "eff_Hero_Ani_other". The centre card animates with its effects on; the others stand still, off, and
/// darker the smaller they are drawn.
/// </summary>
public class MyUiEnhanceItem : EnhanceItem
{
    private const int NamePrefixLength = 4;
    private const int FrontLevel = 2;
    private const string EffectName = "eff_Hero_Ani";
    private const string OtherEffectName = "eff_Hero_Ani_other";

    public SkeletonGraphic? skeletonGraphic;
    public bool isDisabled;
    public int oldDelth = -1;

    protected override void OnCreate()
    {
        var name = SceneObject.Name;
        nameIdx = name.Length > NamePrefixLength ? ParseIndex(name[NamePrefixLength..], "card") : ParseIndex("", "card");
    }

    /// <summary>
    /// Draws the card at level min(⌊depth × count⌋, 2): level 0 under every other card, level 2 over every
    /// other, level 1 between; a card that has just reached the front during a move reports itself through
    /// the control's rotate callback. Tints the hero grey by the card's scale.
    /// </summary>
    public override void SetItemDepth(float depthCurveValue, int depthFactor, float itemCount)
    {
        var a = (int)(depthCurveValue * itemCount);
        var level = Math.Min(a, FrontLevel);
        // The level taken as the sibling index would leave a front card under the later siblings once
        // there are more than three cards; the back and front levels go to the ends instead.
        if (level >= FrontLevel) Transform.SetAsLastSibling();
        else if (level <= 0) Transform.SetAsFirstSibling();
        if (oldDelth == -1)
        {
            childNameIdx = ReadChildNameIdx();
        }
        else if (a > 1 && level != oldDelth && EnhanceScrollView.GetInstance is { deltaX: not 0 } view)
        {
            childNameIdx = ReadChildNameIdx();
            EnhanceControl.GetInstance?.rotateCallback?.Invoke(view.deltaX < 0, nameIdx, childNameIdx);
        }
        oldDelth = level;
        if (FindSkeleton() is { } skeleton)
        {
            // Taken as a byte: a card drawn above scale 1 is white, not wrapped round to black.
            var channel = Math.Clamp((int)(Transform.LocalScale.X * 255), 0, 255) / 255f;
            skeleton.Color = new Color(channel, channel, channel, 1);
        }
    }

    public override void SetSelectState(bool isCenter)
    {
        if (FindSkeleton() is not { } skeleton) return;
        isDisabled = !isCenter;
        skeleton.TimeScale = isCenter ? 1 : 0;
        ShowOrHideEff(isCenter);
    }

    public override void SetDisabled() => SetSelectState(false);

    public override void ShowOrHideEff(bool isShow)
    {
        if (Hero is not { } hero) return;
        hero.Find(EffectName)?.SceneObject.SetActive(isShow);
        hero.Find(OtherEffectName)?.SceneObject.SetActive(isShow);
    }

    /// <summary>The card's first child: the hero it shows.</summary>
    private Transform? Hero => Transform.ChildCount > 0 ? Transform.GetChild(0) : null;

    private SkeletonGraphic? FindSkeleton()
    {
        if (skeletonGraphic is { IsDestroyed: false }) return skeletonGraphic;
        return skeletonGraphic = Hero?.SceneObject.GetComponentInChildren<SkeletonGraphic>(includeInactive: true);
    }

    private int ReadChildNameIdx() => Hero is { } hero ? ParseIndex(hero.SceneObject.Name, "hero") : ParseIndex("", "hero");

    private int ParseIndex(string text, string what)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var index)) return index;
        Player.Log.Error($"MyUiEnhanceItem on '{SceneObject.Path}': the {what} number \"{text}\" is not an integer; -1 is used");
        return -1;
    }
}

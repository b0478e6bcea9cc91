/*
 * Boots a game, moves the host's static state away from its defaults and checks that
 * HostStatics.Reset brings it back. It runs in the host statics collection because it changes
 * state that the other classes there also use.
 */
using Rook.Host.Boot;
using Rook.Host.Script;
using Rook.Host.Tests.Boot;
using Rook.Host.UI;

namespace Rook.Host.Tests;

[Collection(HostStaticsCollection.Name)]
public sealed class HostStaticsTests
{
    [Fact]
    public void Reset_puts_every_static_of_a_booted_game_back_to_its_start()
    {
        using var rig = new BootRig();
        rig.BootToHandOver();
        rig.Player.StepFrame();
        // Sets three statics from script to values other than their defaults, as the reset could
        // not otherwise be seen to act on them.
        LuaManager.DoString("CS.LuaManager.setScheduler(function() end) CS.Util.isDoClickDetection(true) CS.PlayAudioEffect.effectEnabled = false");
        Assert.NotNull(LuaManager.scheduler);
        Assert.NotEqual("", VersionCheck.UpdatePath);
        Assert.NotNull(Util.sign);
        Assert.NotNull(VersionUI.loadingPanelTrans);

        HostStatics.Reset();

        // Runs all the checks even if some fail, so one run names every static that was left
        // behind.
        Assert.Multiple(
            () => Assert.Null(LuaManager.luaEnv),
            () => Assert.Null(LuaManager.scheduler),
            () => Assert.Equal("", LuaManager.key_ras),
            () => Assert.Equal("", VersionCheck.UpdatePath),
            () => Assert.Null(VersionCheck.cfg_ras),
            () => Assert.Null(Util.sign),
            () => Assert.False(Util.m_bDoClickDetection),
            () => Assert.True(PlayAudioEffect.effectEnabled),
            () => Assert.Null(VersionUI.loadingPanelTrans),
            () => Assert.Null(VersionUI.slider),
            () => Assert.False(HostContext.HasPlayer));
    }
}

using Rook.Host.Boot;
using Rook.Host.Script;
using Rook.Host.Services;
using Rook.Host.UI;

namespace Rook.Host;

/// <summary>
/// The one place that puts every process-wide state of the host back to its start: the script
/// environment and its callbacks, the boot folders and verifiers, the loading panel, the click throttle,
/// the service manager's statics, the phone platform, the sound-effect switch, the UI particle buffers and registry, the carousel's instances, and the current player. The
/// game never calls it (its statics live as long as the process); tests call it between cases, and every
/// new static of the host is reset here.
/// </summary>
internal static class HostStatics
{
    public static void Reset()
    {
        LuaManager.ResetStatics();
        VersionUI.ResetStatics();
        VersionCheck.ResetStatics();
        Util.ResetStatics();
        SdkManager.ResetStatics();
        SdkPay.ResetStatics();
        SdkUtil.ResetStatics();
        PhonePlatform.ResetStatics();
        PlayAudioEffect.ResetStatics();
        UiParticle.ResetStatics();
        EnhanceScrollView.ResetStatics();
        EnhanceControl.ResetStatics();
        HostContext.Reset();
    }
}

using Engine;

namespace Game;

public sealed class AdsManager : Singleton<AdsManager>
{
    public void Initialize() { }
    public void ShowRewardedVideo(Action actionToInvoke) { }
}

using Engine;

namespace Game;

public sealed class LoadingScreenScript : Singleton<LoadingScreenScript>
{
    public void Hide() => GameObject.Destroy(GameObject);
}

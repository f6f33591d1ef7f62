namespace Engine;

/// <summary>Components implementing this hear when the application goes to the background (true) and back (false).</summary>
public interface IApplicationPauseHandler
{
    void OnApplicationPause(bool paused);
}

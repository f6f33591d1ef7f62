namespace Engine.Animation;

/// <summary>
/// Poses a rig for one state: writes local rotations, positions or scales of named bones into <paramref name="pose"/>
/// from the state's time and the animator's parameters. Bones it does not write are left to lower layers (or rest).
/// </summary>
public delegate void PoseFunction(Pose pose, PoseContext context);

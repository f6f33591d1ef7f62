/*
 * Names the outcomes of FirebaseApp's check, whose own probe yields just Available,
 * UnavailablePermission or UnavailableOther.
 */
namespace FirebaseDesktop;

/// <summary>What the dependency check found.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavilableMissing,
    UnavailablePermission,
    UnavailableUpdaterequired,
    UnavailableUpdating,
    UnavailableOther,
}

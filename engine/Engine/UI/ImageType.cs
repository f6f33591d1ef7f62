/*
 * Decides whether FillGeometry crops an image: Simple ignores FillAmount, even at zero.
 */
namespace Engine.UI;

public enum ImageType { Simple, Filled }

/*
 * Two ways to draw an image; Simple is zero, so it is the default value.
 */
namespace Varnhold.Platform.UI;

public enum ImageType { Simple, Filled }

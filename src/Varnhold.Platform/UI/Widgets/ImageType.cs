/*
 * Selects whether an Image draws whole or cropped to its FillAmount.
 */
namespace Varnhold.Platform.UI.Widgets;

public enum ImageType { Simple, Filled }

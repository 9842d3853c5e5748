namespace Varnhold.Platform.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClear
{
    /// <summary>Colour and depth: to the background colour (a screen camera's is the frame's clear colour).</summary>
    SolidColor,
    /// <summary>Nothing: the camera draws over what is there.</summary>
    Nothing,
}

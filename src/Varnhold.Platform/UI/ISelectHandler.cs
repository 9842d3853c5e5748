namespace Varnhold.Platform.UI;

/// <summary>A component that can hold the keyboard focus (the selected object).</summary>
public interface ISelectHandler
{
    void OnSelect();
    void OnDeselect();
}

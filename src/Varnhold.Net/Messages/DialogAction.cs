namespace Varnhold.Net.Messages;

/// <summary>The action byte of message 2032.</summary>
public enum DialogAction : byte
{
    Dialog = 1,
    Option = 2,
    Input = 3,
    Avatar = 4,
    Finish = 100,
}

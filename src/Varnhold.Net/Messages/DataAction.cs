namespace Varnhold.Net.Messages;

/// <summary>The u16 action of message 1010; the data fields' meaning belongs to the world controller.</summary>
public enum DataAction : ushort
{
    SetLocation = 74,
    Hotkeys = 75,
    ConfirmFriends = 76,
    ConfirmProficiencies = 77,
    ConfirmSkills = 78,
    ChangeDirection = 79,
    ChangeAction = 81,
    UsePortal = 85,
    Teleport = 86,
    Leveled = 92,
    Revive = 94,
    ChangePkMode = 96,
    Mine = 99,
    NewCoordinates = 108,
    Vend = 111,
    GetSurroundings = 114,
    ObserveEquipment = 117,
    OpenWindow = 126,
    CompleteLogin = 130,
    RemoveEntity = 132,
    Jump = 133,
    ChangeFace = 142,
    Shift = 156,
    AbortMagic = 163,
}

namespace Varnhold.Net.Messages;

/// <summary>Talk channel, the u16 at offset 8 of message 1004.</summary>
public enum ChatType : ushort
{
    Talk = 2000,
    Whisper = 2001,
    Team = 2003,
    Guild = 2004,
    System = 2005,
    Friend = 2009,
    Global = 2010,
    GM = 2011,
    Ghost = 2012,
    World = 2021,
    Register = 2100,
    Entrance = 2101,
    CryOut = 2104,
    SynAnnounce = 2111,
    MessageBox = 2112,
    Broadcast = 2500,
}

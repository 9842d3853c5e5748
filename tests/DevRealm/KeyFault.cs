namespace DevRealm;

/// <summary>Misbehaviours of the game server's side of the key exchange.</summary>
public enum KeyFault
{
    None,
    /// <summary>Accepts the connection and sends nothing.</summary>
    Silence,
    /// <summary>States a key frame size of 8193.</summary>
    OversizedKeyFrame,
    /// <summary>Sends P - 1 as its public key.</summary>
    InvalidDhKey,
    /// <summary>Sends the first 20 bytes of the key frame, then closes.</summary>
    CloseMidKeyFrame,
}

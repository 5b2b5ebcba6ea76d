namespace Voidwing.Content;

/// <summary>The enemy ship types a level's waves are made of.</summary>
public enum EnemyKind
{
    /// <summary>Fast and light, guns only.</summary>
    Interceptor,

    /// <summary>Guns and missiles.</summary>
    Fighter,

    /// <summary>Slow, shielded, heavy guns.</summary>
    Gunship,
}

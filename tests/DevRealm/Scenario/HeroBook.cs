using System.Collections.Concurrent;
using Varnhold.Net.Messages;

namespace DevRealm.Scenario;

/// <summary>The heroes of the test realm by account id; a hero made in the creation road is kept for the run.</summary>
public sealed class HeroBook
{
    private readonly ConcurrentDictionary<uint, HeroInfo> _heroes = new();
    private readonly object _gate = new();

    /// <summary>The documented developer account has a hero; the second account has none and meets hero creation.</summary>
    public static HeroBook Defaults()
    {
        var book = new HeroBook();
        book.Put(DevAccount.Tester.Id, NewHero(DevAccount.Tester.Id, "Aldric", 1003, 10, 15));
        return book;
    }

    public HeroInfo? Find(uint accountId) => _heroes.GetValueOrDefault(accountId);

    public void Put(uint accountId, HeroInfo hero) => _heroes[accountId] = hero;

    public bool Remove(uint accountId) => _heroes.TryRemove(accountId, out _);

    /// <summary>Creates the account's hero unless the account has one or the name is taken; answers the refusal.</summary>
    public string? Create(uint accountId, string name, ushort mesh, byte profession)
    {
        lock (_gate)
        {
            if (_heroes.ContainsKey(accountId)) return "This account already has a hero.";
            if (_heroes.Values.Any(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase)))
                return "That name is taken. Choose another.";
            _heroes[accountId] = NewHero(accountId, name, mesh, profession, 1);
            return null;
        }
    }

    /// <summary>A hero record as the realm keeps it: id, look (its face by class and body), level, class, life and mana.</summary>
    public static HeroInfo NewHero(uint id, string name, uint mesh, byte profession, byte level) => new()
    {
        Id = id,
        Name = name,
        Lookface = FaceOf(mesh, profession) * 10000 + mesh,
        Hair = 410,
        Money = 1000,
        Level = level,
        Class = profession,
        Strength = 5,
        Agility = 3,
        Vitality = 4,
        Spirit = 0,
        Life = 100,
        Mana = 0,
    };

    /// <summary>
    /// A new hero's face: one of the twelve faces of its sex (the men's from 1, the women's, bodies 1
    /// and 2, from 201), two by class and one of those by body, so heroes of another class or body
    /// look like other people.
    /// </summary>
    public static uint FaceOf(uint mesh, byte profession)
    {
        uint body = mesh % 1000;
        uint byClass = profession switch { 10 => 0u, 20 => 1u, 40 => 2u, 50 => 3u, 100 => 4u, _ => 5u };
        uint index = (byClass * 2 + (body + 1) % 2) % 12;
        return (body is 1 or 2 ? 201u : 1u) + index;
    }
}

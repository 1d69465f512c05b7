using GoStop.Rules;

namespace GoStop.Game.Tests.AITable;

/// <summary>
/// A fixed first deal for the room's engine. Cards are "month.position" ("B.k" for bonus card k);
/// the floor takes 8, each hand 10, in the engine's deal order, the rest follow in set order.
/// Later deals are shuffled as usual.
/// </summary>
internal static class DealScript
{
    public static Action<List<Card>> Of(string floor, string user, string computer)
    {
        bool used = false;
        return cards =>
        {
            if (used) return;
            used = true;
            var f = pick(cards, floor);
            var a = pick(cards, user);
            var b = pick(cards, computer);
            if (f.Count != 8) throw new ArgumentException("the floor takes 8 cards");
            var rest = cards.Except(f).Except(a).Except(b).ToList();
            // Fill the hands with cards of months the script names nowhere.
            var named = f.Concat(a).Concat(b).Select(c => c.number).ToHashSet();
            var spare = rest.Where(c => c.number != 12).OrderBy(c => named.Contains(c.number) ? 1 : 0).ToList();
            while (a.Count < 10) { a.Add(spare[0]); spare.RemoveAt(0); }
            while (b.Count < 10) { b.Add(spare[0]); spare.RemoveAt(0); }
            rest = cards.Except(f).Except(a).Except(b).ToList();
            var order = new List<Card>();
            order.AddRange(f.Take(4)); order.AddRange(a.Take(5)); order.AddRange(b.Take(5));
            order.AddRange(f.Skip(4)); order.AddRange(a.Skip(5)); order.AddRange(b.Skip(5));
            order.AddRange(rest);
            cards.Clear();
            cards.AddRange(order);
        };
    }

    private static List<Card> pick(List<Card> cards, string ids) =>
        ids.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(id =>
        {
            var p = id.Split('.');
            byte number = p[0] == "B" ? (byte)12 : byte.Parse(p[0]);
            return cards.Single(c => c.number == number && c.position == byte.Parse(p[1]));
        }).ToList();
}

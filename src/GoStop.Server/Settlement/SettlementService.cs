using System.Globalization;
using GoStop.Backend;
using GoStop.Data;
using GoStop.Rules;
using GoStop.Server.Operator;
using GoStop.Server.Pairing;
using GoStop.Table;
using Grpc.Core;
using W = GoStop.Backend.Wire;

namespace GoStop.Server.Settlement;

/// <summary>Where settled games are kept: server-only documents, no client row reads or writes them.</summary>
public static class SettlementPaths
{
    public const string Root = "Settlements";

    /// <summary>The match's own document: holds the desertion, when there was one.</summary>
    public static string MatchOf(string match) => Root + "/" + match;

    public static string GameOf(string match, int game) => MatchOf(match) + "/Games/" + game.ToString(CultureInfo.InvariantCulture);

    public const string ResultKind = "result", DesertionKind = "desertion";
    public const int ResultFigures = 17, DesertionFigures = 12;
}

/// <summary>A report refused because another one for the game (or the match's desertion) stands.</summary>
public sealed class SettlementConflict(string message) : Exception(message);

/// <summary>
/// Settles one game of a match once. The amounts come from the table's own settlement with the
/// stakes and kind of the match record, never from the report; the first report is stored
/// create-only with every balance change in one commit, and a same report later (the other player's,
/// a retry) answers the stored record without moving anything.
/// </summary>
public sealed class GameSettler(IServerStore store, Func<DateTime> utcNow)
{
    private const int Attempts = 10;

    public sealed record Outcome(string Winner, string Loser, long Money, long Fine, long Balance, long Seq, bool Repeated,
        string Kind, IReadOnlyList<int> Figures);

    public async Task<Outcome> Settle(string caller, string match, int game, bool desertion, IReadOnlyList<int> figures)
    {
        if (Paths.SegmentProblem(match) != null || match.Length > 128) throw BackendErrors.Invalid("the match key is malformed");
        if (game is < 1 or > 10_000) throw BackendErrors.Invalid("the game number is out of range");
        // No figures: a player asks for the record that stands (after its own report was refused).
        if (figures.Count == 0) return await Lookup(caller, match, game);
        CheckFigures(desertion, figures);

        for (int attempt = 1; ; attempt++)
        {
            try { return await TrySettle(caller, match, game, desertion, figures); }
            // A racing report committed between our read and our write: read again.
            catch (BackendException e) when (e.Code is BackendErrorCode.Aborted or BackendErrorCode.AlreadyExists && attempt < Attempts) { }
        }
    }

    private static void CheckFigures(bool desertion, IReadOnlyList<int> f)
    {
        int n = desertion ? SettlementPaths.DesertionFigures : SettlementPaths.ResultFigures;
        if (f.Count != n) throw BackendErrors.Invalid($"a report holds {n} figures");
        for (int i = 0; i < f.Count; i++)
        {
            // The score field is 16-bit on the wire; every other figure is a byte.
            int max = (desertion ? i == 0 : i == 1) ? short.MaxValue : byte.MaxValue;
            if (f[i] < 0 || f[i] > max) throw BackendErrors.Invalid($"figure {i + 1} is out of range");
        }
        if (!desertion && f[0] is not (MultiGameRoom.HOST_SEAT or MultiGameRoom.GUEST_SEAT or 255))
            throw BackendErrors.Invalid("the winner is a seat or 255");
    }

    private async Task<StoredDocument?> Read(string path) =>
        await StoreCalls.Call<StoredDocument?>((done, fail) => store.GetDocument(OperatorContext.Who, path, done, fail));

    /// <summary>The stored record of a game, for one of the match's players; nothing changes.</summary>
    private async Task<Outcome> Lookup(string caller, string match, int game)
    {
        var (_, _, kind, _) = await Players(caller, match);
        var stored = await Read(SettlementPaths.GameOf(match, game))
                     ?? throw new BackendException(BackendErrorCode.NotFound, "this game is not settled");
        return await Answer(caller, stored, kind, repeated: true);
    }

    /// <summary>The match record's host, guest, kind and stake; only its two players get past.</summary>
    private async Task<(string host, string guest, string kind, long perPoint)> Players(string caller, string match)
    {
        var record = await Read(PairingPaths.MatchOf(match)) ?? throw new BackendException(BackendErrorCode.NotFound, "no such match");
        string? host = MatchRequest.Text(record.Data, "host"), guest = MatchRequest.Text(record.Data, "guest");
        if (string.IsNullOrEmpty(host) || string.IsNullOrEmpty(guest) || (caller != host && caller != guest))
            throw new BackendException(BackendErrorCode.PermissionDenied, "only the match's players settle its games");
        string kind = MatchRequest.Text(record.Data, "kind") == PairingPaths.KindFriend ? PairingPaths.KindFriend : PairingPaths.KindRandom;
        return (host, guest, kind, Math.Max(0, NumberOf(record, "per_point_money")));
    }

    private async Task<Outcome> TrySettle(string caller, string match, int game, bool desertion, IReadOnlyList<int> figures)
    {
        var (host, guest, kind, perPoint) = await Players(caller, match);

        string gamePath = SettlementPaths.GameOf(match, game), matchPath = SettlementPaths.MatchOf(match);
        var stored = await Read(gamePath);
        var matchDoc = await Read(matchPath);
        string text = string.Join(",", figures.Select(n => n.ToString(CultureInfo.InvariantCulture)));
        string kindOfReport = desertion ? SettlementPaths.DesertionKind : SettlementPaths.ResultKind;

        if (stored != null)
        {
            // The first report stands: the same one again answers it, anything else is a conflict.
            bool same = MatchRequest.Text(stored.Data, "type") == kindOfReport && MatchRequest.Text(stored.Data, "figures") == text
                        && (!desertion || MatchRequest.Text(stored.Data, "winner") == caller);
            if (!same) throw new SettlementConflict($"game {game} of this match is already settled with another report");
            return await Answer(caller, stored, kind, repeated: true);
        }
        if (matchDoc != null && matchDoc.Data.ContainsKey("deserted_game"))
            throw new SettlementConflict($"this match ended by a desertion in game {NumberOf(matchDoc, "deserted_game")}");

        string winner, loser;
        long money, fine = 0;
        if (desertion)
        {
            winner = caller;
            loser = caller == host ? guest : host;
            money = GameSettlement.Desertion(SettlementInput.FromDesertion(figures), perPoint).money;
            fine = GameSettlement.DesertionFine(money);
        }
        else if (figures[0] == 255)
        {
            winner = loser = "";
            money = 0;
        }
        else
        {
            winner = figures[0] == MultiGameRoom.HOST_SEAT ? host : guest;
            loser = winner == host ? guest : host;
            money = GameSettlement.Compute(SettlementInput.FromResult(figures), perPoint, GameDataManger.DefaultMaxMoney).money;
        }

        var writes = new List<WriteOperation>();
        var pre = new List<ReadPrecondition> { new(gamePath, 0), new(matchPath, matchDoc?.Version ?? 0) };
        var now = Timestamp.FromDateTime(utcNow());
        // A result moves money in random matches only; a desertion win pays (and fines) in both kinds.
        bool moves = (kind == PairingPaths.KindRandom || desertion) && money > 0;
        if (winner.Length > 0 && (moves || desertion))
        {
            var w = await Read("Users/" + winner);
            var l = await Read("Users/" + loser);
            pre.Add(new("Users/" + winner, w?.Version ?? 0));
            pre.Add(new("Users/" + loser, l?.Version ?? 0));
            if (moves)
            {
                long wMoney = Math.Clamp(GameSettlement.SaturatingAdd(MoneyOf(w), money), 0, DataManager.MAX_MONEY);
                writes.Add(UserWrite(winner, w, new() { ["Money"] = wMoney }));
            }
            var lFields = new Dictionary<string, object?>();
            if (moves && !desertion) lFields["Money"] = Math.Max(0, GameSettlement.SaturatingAdd(MoneyOf(l), -money));
            if (desertion)
            {
                lFields["OutMultiGame"] = GameSettlement.SaturatingAdd(NumberOf(l, "OutMultiGame"), 1);
                lFields["FinePenalty"] = GameSettlement.SaturatingAdd(NumberOf(l, "FinePenalty"), fine);
            }
            if (lFields.Count > 0) writes.Add(UserWrite(loser, l, lFields));
        }
        var fields = new Dictionary<string, object?>
        {
            ["type"] = kindOfReport, ["figures"] = text, ["winner"] = winner, ["loser"] = loser, ["money"] = money,
            ["fine"] = fine, ["kind"] = kind, ["reporter"] = caller, ["time"] = now,
        };
        writes.Insert(0, OperatorContext.Write(WriteKind.Create, gamePath, fields));
        if (desertion)
            writes.Add(OperatorContext.Write(WriteKind.Merge, matchPath, new Dictionary<string, object?> { ["deserted_game"] = (long)game, ["leaver"] = loser }));
        await StoreCalls.Call((done, fail) => store.Commit(OperatorContext.Who, writes, pre, done, fail));
        return await Answer(caller, new StoredDocument(gamePath, fields, 0, now, now), kind, repeated: false);
    }

    private static long MoneyOf(StoredDocument? user) => NumberOf(user, "Money");

    /// <summary>A whole-number field (a record put by the operator carries its numbers as floats), else 0.</summary>
    private static long NumberOf(StoredDocument? doc, string field) =>
        doc == null || !doc.Data.TryGetValue(field, out var v) ? 0 : v switch
        {
            long l => l,
            double d when double.IsFinite(d) && Math.Floor(d) == d => (long)Math.Clamp(d, long.MinValue, long.MaxValue),
            _ => 0,
        };

    /// <summary>A merge of the user's fields with their ProfileSeq raised, so their next upload is not stale.</summary>
    private static WriteOperation UserWrite(string id, StoredDocument? user, Dictionary<string, object?> fields)
    {
        fields["ProfileSeq"] = Math.Max(0, NumberOf(user, "ProfileSeq")) + 1;
        return OperatorContext.Write(WriteKind.Merge, "Users/" + id, fields);
    }

    private async Task<Outcome> Answer(string caller, StoredDocument rec, string kind, bool repeated)
    {
        var me = await Read("Users/" + caller);
        var figures = (MatchRequest.Text(rec.Data, "figures") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList();
        return new Outcome(MatchRequest.Text(rec.Data, "winner") ?? "", MatchRequest.Text(rec.Data, "loser") ?? "",
            NumberOf(rec, "money"), NumberOf(rec, "fine"), MoneyOf(me), Math.Max(0, NumberOf(me, "ProfileSeq")), repeated, kind, figures);
    }
}

/// <summary>The settlement call: open only to signed-in users, and of those only to the match's two players.</summary>
public sealed class SettlementService(ServerRuntime rt, ILogger<SettlementService> log) : W.Settlement.SettlementBase
{
    public override async Task<W.SettleGameReply> SettleGame(W.SettleGameRequest request, ServerCallContext ctx)
    {
        try
        {
            var who = await rt.Auth.Resolve(ctx.RequestHeaders.GetValue(WireCodec.TokenHeader), null);
            if (!who.IsUser || who.UserId == null)
                throw new BackendException(BackendErrorCode.PermissionDenied, "settling a game needs a user session");
            var o = await new GameSettler(rt.Store, rt.Settings.UtcNow).Settle(who.UserId, request.Match, request.Game, request.Desertion, request.Figures);
            if (!o.Repeated)
                log.LogInformation("game {Game} of match {Match} settled ({Kind}, {Type}, money {Money}, fine {Fine})", request.Game,
                    request.Match, o.Kind, request.Desertion ? "desertion" : "result", o.Money, o.Fine);
            var reply = new W.SettleGameReply
            {
                Winner = o.Winner, Loser = o.Loser, Money = o.Money, Fine = o.Fine, Balance = o.Balance, ProfileSeq = o.Seq,
                Repeated = o.Repeated, Kind = o.Kind,
            };
            reply.Figures.AddRange(o.Figures);
            return reply;
        }
        catch (SettlementConflict e)
        {
            log.LogWarning("settlement refused, the first report stands: {Reason}", e.Message);
            throw WireCodec.ToRpc(new BackendException(BackendErrorCode.AlreadyExists, e.Message));
        }
        catch (BackendException e)
        {
            log.LogDebug("SettleGame refused: {Code}", e.Code);
            throw WireCodec.ToRpc(e);
        }
    }
}

/*
 * Serves the game client's document, account, session and listener calls over gRPC, on top of a
 * settings object, a store, sign-in and attempt limits that calls share through one ServerRuntime.
 * A unary client call runs inside Serve, which finds the principal from the headers, hands it to
 * the call's body and turns failures into status codes. Most bodies first put an AccessRequest to
 * the rules and reach the store only if that returns. The store answers through done and fail
 * callbacks, which StoreCalls.Call turns into tasks. Listen instead keeps one long stream with
 * many listeners, and Operate checks an operator key in place of a principal.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Channels;
using GoStop.Backend;
using GoStop.Server.Operator;
using Grpc.Core;
using W = GoStop.Backend.Wire;

namespace GoStop.Server;

/// <summary>What every call of the service shares: the settings, the store, sign-in and limits.</summary>
public sealed class ServerRuntime(ServerSettings settings, IServerStore store) : IDisposable
{
    public ServerSettings Settings { get; } = settings;
    public IServerStore Store { get; } = store;
    public Authenticator Auth { get; } = new(settings, store);
    public RateLimits Limits { get; } = new(settings);

    /// <summary>A document as the rules read it: straight from the store, past the rules.</summary>
    public StoredDocument? ReadForRule(string path)
    {
        // The read runs under the operator's identity, not the caller's, and blocks the thread
        // until the store answers, because the rules are plain synchronous functions. A failed
        // read throws Unavailable instead of returning null, since null means the document does
        // not exist and a rule could decide wrongly on that.
        StoredDocument? doc = null;
        Exception? error = null;
        var t = StoreCalls.Call<StoredDocument?>((done, fail) => Store.GetDocument(OperatorContext.Who, path, done, fail));
        try { doc = t.GetAwaiter().GetResult(); } catch (Exception e) { error = e; }
        if (error != null) throw new BackendException(BackendErrorCode.Unavailable, "a rule could not read what it needs");
        return doc;
    }

    /// <summary>A collection as the rules read it (a friend list to count), past the rules.</summary>
    /// <summary>Presence liveness: told which accounts have a listener stream open here.</summary>
    public Pairing.Liveness? Liveness { get; set; }

    public IReadOnlyList<StoredDocument> ListForRule(string collection)
    {
        // Reads with nothing but the collection path in the query and blocks like ReadForRule. A
        // failure must throw: an empty list in its place would tell a counting rule that there are
        // no entries.
        try
        {
            return StoreCalls.Call<IReadOnlyList<StoredDocument>>((done, fail) =>
                Store.RunQuery(OperatorContext.Who, new QuerySpec(collection, [], [], null), done, fail)).GetAwaiter().GetResult();
        }
        catch (Exception) { throw new BackendException(BackendErrorCode.Unavailable, "a rule could not read what it needs"); }
    }

    /// <summary>
    /// The runtime owns the store it was given and ends it here, so the creator must not go on
    /// using that store afterwards.
    /// </summary>
    public void Dispose()
    {
        Limits.Dispose();
        Store.Dispose();
    }
}

/// <summary>
/// The cloud layer's calls over gRPC. Every call resolves its principal from the token header,
/// asks the rules table, then the store. Failures reach the client as status codes the network
/// client turns back into <see cref="BackendErrorCode"/>s; the server keeps serving.
/// </summary>
public sealed class BackendService(ServerRuntime rt, ILogger<BackendService> log) : W.Backend.BackendBase
{
    /// <summary>Events one stream may have waiting before the server drops it (the client resumes).</summary>
    public const int MaxQueuedEvents = 20_000;

    private static readonly W.Empty Empty = new();
    /// <summary>
    /// BufferHint lets gRPC hold a message back until a later write goes out without the hint; the
    /// listener pump uses it for all but the last event of a run.
    /// </summary>
    private static readonly WriteOptions Buffered = new(WriteFlags.BufferHint);

    private static string? Header(ServerCallContext ctx, string name) => ctx.RequestHeaders.GetValue(name);

    /// <summary>
    /// The result is a key for the attempt limits as well as log text. Connections without an IP
    /// address all share the key "unknown", and so share one limit.
    /// </summary>
    private static string Address(ServerCallContext ctx) =>
        ctx.GetHttpContext().Connection.RemoteIpAddress?.ToString() ?? "unknown";

    private async Task<T> Serve<T>(ServerCallContext ctx, string call, Func<Principal, Task<T>> body)
    {
        try
        {
            // Resolving happens inside the try, so a token that is refused reaches the client
            // through the same mapping as a refusal from the body.
            var who = await rt.Auth.Resolve(Header(ctx, WireCodec.TokenHeader), Header(ctx, WireCodec.InstallHeader));
            return await body(who);
        }
        catch (BackendException e)
        {
            log.LogDebug("{Call} refused: {Code}", call, e.Code);
            throw WireCodec.ToRpc(e);
        }
        catch (RpcException) { throw; }
        catch (Exception e)
        {
            // The exception goes to the log only. The client gets a fixed text, so internal
            // details such as paths or store messages do not leave the server.
            log.LogError(e, "{Call} failed", call);
            throw new RpcException(new Status(StatusCode.Internal, "the server failed to serve the request"));
        }
    }

    private void Require(AccessRequest request)
    {
        // Returning normally means access is granted; a refusal throws, so callers need no result
        // check. RulesForTests, when set, replaces the whole table and is not combined with it.
        // Callers read MatchOnly and AtCommit from the request only after this has returned.
        if (!(rt.Settings.RulesForTests ?? AccessRules.Allows)(request))
        {
            log.LogInformation("refused {Op} on {Path} for {Who}", request.Op, request.Path, request.Who.Kind);
            throw new BackendException(BackendErrorCode.PermissionDenied, $"no access to '{request.Path}'");
        }
    }

    /// <summary>
    /// Calls that touch no document path are judged by the same table under a made-up path: SignOut
    /// becomes "__calls__/SignOut" with Ops.Call. Renaming the string passed here changes which
    /// rule applies.
    /// </summary>
    private void RequireCall(Principal who, string call) => Require(new AccessRequest(who, Ops.Call, "__calls__/" + call));

    private static void CheckPath(string path, bool document)
    {
        // Problem answers null for a usable path, and otherwise the text that the client gets as
        // the reason.
        if (Paths.Problem(path, document) is { } p) throw BackendErrors.Invalid(p);
    }

    /// <summary>The one document a match-only query answers: no id or field of what matched.</summary>
    private static StoredDocument MatchMarker(string collection) =>
        new(collection + "/match", new Dictionary<string, object?>(), 1, new Timestamp(0), new Timestamp(0));

    /// <summary>
    /// Anything not listed counts as a delete. A new WriteKind therefore needs its own arm here, or
    /// its writes are judged by the delete rules.
    /// </summary>
    private static Ops OpOf(WriteKind kind) => kind switch
    {
        WriteKind.Create => Ops.Create,
        WriteKind.Set => Ops.Set,
        WriteKind.Merge => Ops.Merge,
        WriteKind.Update => Ops.Update,
        _ => Ops.Delete,
    };

    // ---- documents ----

    public override Task<W.CheckReply> Check(W.Empty request, ServerCallContext ctx) =>
        Serve(ctx, "Check", async _ =>
        {
            var report = await StoreCalls.Call<DependencyReport>((done, fail) => rt.Store.CheckDependencies(done, fail));
            // The notice may name files of the server's machine: clients only learn the status.
            return new W.CheckReply { Status = (int)report.Status };
        });

    public override Task<W.GetReply> Get(W.GetRequest request, ServerCallContext ctx) =>
        Serve(ctx, "Get", async who =>
        {
            CheckPath(request.Path, document: true);
            Require(new AccessRequest(who, Ops.Get, request.Path, read: rt.ReadForRule));
            var doc = await StoreCalls.Call<StoredDocument?>((done, fail) => rt.Store.GetDocument(who.Context, request.Path, done, fail));
            // A missing document is a normal answer, not an error: the reply keeps Exists at false
            // and carries no document.
            return doc == null ? new W.GetReply() : new W.GetReply { Exists = true, Document = WireCodec.ToWire(doc) };
        });

    public override Task<W.QueryReply> Query(W.QueryRequest request, ServerCallContext ctx) =>
        Serve(ctx, "Query", async who =>
        {
            var spec = WireCodec.FromWire(request.Query);
            // The parsed query goes to the rules along with the collection, so they can judge what
            // is asked for and not only where. The object is kept because MatchOnly is read from
            // it below.
            var access = new AccessRequest(who, Ops.List, spec.CollectionPath, query: spec, read: rt.ReadForRule);
            Require(access);
            var docs = await StoreCalls.Call<IReadOnlyList<StoredDocument>>((done, fail) => rt.Store.RunQuery(who.Context, spec, done, fail));
            // The query runs in full and is cut down afterwards. Three matches in "a/b/c" become
            // one marker at "a/b/c/match", and no match stays an empty list, so the caller learns
            // whether something matched but not how many or which.
            if (access.MatchOnly) docs = docs.Count == 0 ? [] : [MatchMarker(spec.CollectionPath)];
            var reply = new W.QueryReply();
            foreach (var d in docs) reply.Documents.Add(WireCodec.ToWire(d));
            return reply;
        });

    public override Task<W.CommitReply> Commit(W.CommitRequest request, ServerCallContext ctx) =>
        Serve(ctx, "Commit", async who =>
        {
            var (writes, reads) = WireCodec.FromWire(request);
            // Collects what the store must find unchanged at commit: the client's own reads plus
            // those the rules add. Two client reads and three writes whose rules add one each give
            // five entries.
            var held = new List<ReadPrecondition>(reads);
            foreach (var w in writes)
            {
                var access = new AccessRequest(who, OpOf(w.Kind), w.Path, write: w, read: rt.ReadForRule, list: rt.ListForRule);
                // Each write is judged on its own, and the first refusal throws before the store
                // has been given anything, so a commit with one forbidden write changes nothing.
                Require(access);
                // A rule may have decided on documents it read a moment ago. Passing those on as
                // preconditions lets the store notice if they changed between the check and the
                // commit.
                held.AddRange(access.AtCommit);
            }
            // A precondition's outcome tells something about its document, so the client needs
            // read access to each one it names. The loop goes over reads and not held, because the
            // entries added by rules may name documents the caller has no right to read.
            foreach (var r in reads) Require(new AccessRequest(who, Ops.Get, r.Path, read: rt.ReadForRule));
            await StoreCalls.Call((done, fail) => rt.Store.Commit(who.Context, writes, held, done, fail));
            return new W.CommitReply();
        });

    public override Task<W.TreeReply> GetTree(W.TreeRequest request, ServerCallContext ctx) =>
        Serve(ctx, "GetTree", async who =>
        {
            var query = WireCodec.FromWire(request);
            // The rule and the store get the path trimmed in the same way, so both judge the same
            // place: "/a/b/" is checked as "__tree__/a/b" and read as "a/b".
            Require(new AccessRequest(who, Ops.Get, "__tree__/" + request.Path.Trim('/')));
            var node = await StoreCalls.Call<TreeNode>((done, fail) => rt.Store.GetTree(who.Context, request.Path.Trim('/'), query, done, fail));
            return new W.TreeReply { Node = WireCodec.ToWire(node) };
        });

    // ---- the app credential, accounts and sessions ----

    public override Task<W.AppSignInReply> SignInApp(W.AppSignInRequest request, ServerCallContext ctx) =>
        Serve(ctx, "SignInApp", who =>
        {
            // Counted before the credential is compared, so right and wrong guesses both use up
            // attempts. The account is null, which leaves the address as the only key.
            rt.Limits.Attempt(Address(ctx), null);
            if (!rt.Auth.IsAppCredential(request.Email, request.Password))
            {
                log.LogInformation("app sign-in refused from {Address}", Address(ctx));
                throw new BackendException(BackendErrorCode.Unauthenticated, "sign-in failed: wrong service account");
            }
            return Task.FromResult(new W.AppSignInReply { UserId = rt.Auth.AppUserId, Email = rt.Settings.AppEmail, Token = rt.Auth.AppToken });
        });

    public override Task<W.Empty> CreateAccount(W.CreateAccountRequest request, ServerCallContext ctx) =>
        Serve(ctx, "CreateAccount", async who =>
        {
            RequireCall(who, "CreateAccount");
            if (request.Kind != (int)AccountKind.Password)
                throw new BackendException(BackendErrorCode.PermissionDenied, "a social account is made by the social sign-in only");
            // Comes after the rule and the kind check, so a call refused by those uses up no
            // attempt.
            rt.Limits.Attempt(Address(ctx), request.AccountId);
            // A password left out is passed as null and stays distinct from an empty one, which
            // the store receives as it is.
            await StoreCalls.Call((done, fail) => rt.Store.CreateAccount(who.Context, request.AccountId, AccountKind.Password,
                request.HasPassword ? request.Password : null, done, fail));
            log.LogInformation("account created");
            return Empty;
        });

    public override Task<W.FreeReply> IsAccountIdFree(W.AccountIdRequest request, ServerCallContext ctx) =>
        Serve(ctx, "IsAccountIdFree", async who =>
        {
            RequireCall(who, "IsAccountIdFree");
            bool free = await StoreCalls.Call<bool>((done, fail) => rt.Store.IsAccountIdFree(who.Context, request.AccountId, done, fail));
            return new W.FreeReply { Free = free };
        });

    // A call that answers a session: rule, attempt limit (the address, and the account when known), store.
    private Task<W.SessionReply> SessionCall(ServerCallContext ctx, string call, Func<Principal, string?> account,
        Action<Principal, Action<Session>, Action<Exception>> request) =>
        Serve(ctx, call, async who =>
        {
            RequireCall(who, call);
            // The account is a function because it may depend on the principal, which is known
            // only now: SignIn takes it from the request, ChangePassword from the signed-in user,
            // and SignInWithToken has none, so there only the address counts. Counting before the
            // store call makes failed passwords count too.
            rt.Limits.Attempt(Address(ctx), account(who));
            return WireCodec.ToWire(await StoreCalls.Call<Session>((done, fail) => request(who, done, fail)));
        });

    public override Task<W.SessionReply> SignIn(W.SignInRequest request, ServerCallContext ctx) =>
        SessionCall(ctx, "SignIn", _ => request.AccountId,
            (who, done, fail) => rt.Store.SignInWithPassword(who.Context, request.AccountId, request.Password, done, fail));

    public override Task<W.SessionReply> SignInWithToken(W.TokenRequest request, ServerCallContext ctx) =>
        SessionCall(ctx, "SignInWithToken", _ => null, (who, done, fail) => rt.Store.SignInWithToken(who.Context, request.Token, done, fail));

    public override Task<W.Empty> SignOut(W.Empty request, ServerCallContext ctx) =>
        Serve(ctx, "SignOut", async who =>
        {
            RequireCall(who, "SignOut");
            await StoreCalls.Call((done, fail) => rt.Store.SignOut(who.Context, done, fail));
            // Reached only when the store has ended the session. If the store fails, the await
            // throws and sign-in keeps what it knows of the token, in line with a session that
            // still exists.
            rt.Auth.Forget(who.Token);
            return Empty;
        });

    /// <summary>
    /// Forget runs inside the done callback, ahead of done(s), so sign-in has dropped the old token
    /// and the user before the client can receive the new session. A failure goes straight to fail
    /// and forgets nothing.
    /// </summary>
    public override Task<W.SessionReply> ChangePassword(W.ChangePasswordRequest request, ServerCallContext ctx) =>
        SessionCall(ctx, "ChangePassword", who => who.UserId, (who, done, fail) =>
            rt.Store.ChangePassword(who.Context, request.OldPassword, request.NewPassword, s => { rt.Auth.Forget(who.Token, who.UserId); done(s); }, fail));

    public override Task<W.Empty> DeleteAccount(W.Empty request, ServerCallContext ctx) =>
        Serve(ctx, "DeleteAccount", async who =>
        {
            RequireCall(who, "DeleteAccount");
            await StoreCalls.Call((done, fail) => rt.Store.DeleteAccount(who.Context, done, fail));
            // SignOut passes only the token; the user id goes along here because the whole account
            // is gone, not one session.
            rt.Auth.Forget(who.Token, who.UserId);
            log.LogInformation("account deleted");
            return Empty;
        });

    public override Task<W.Empty> LogEvent(W.LogEventRequest request, ServerCallContext ctx) =>
        Serve(ctx, "LogEvent", who =>
        {
            RequireCall(who, "LogEvent");
            // The parameter name is tested only when one was sent, as && binds tighter than ||.
            // The length test needs no such guard: an absent value reads as an empty string and
            // passes.
            if (!Analytics.ValidName(request.Name) || request.HasParameter && !Analytics.ValidName(request.Parameter) ||
                request.Value.Length > Analytics.MaxValueLength)
                throw BackendErrors.Invalid("an analytics event needs a name of 1-40 letters, digits or '_'");
            // Absent fields become null for the store. The call takes no callbacks, so the reply
            // does not wait for an outcome.
            rt.Store.LogEvent(who.Context, request.Name, request.HasParameter ? request.Parameter : null, request.HasValue ? request.Value : null);
            return Task.FromResult(Empty);
        });

    public override Task<W.PushTokenReply> PushToken(W.Empty request, ServerCallContext ctx) =>
        Serve(ctx, "PushToken", who =>
        {
            RequireCall(who, "PushToken");
            // One token per install, the same after a restart; nothing sends to it yet.
            string seed = who.InstallId ?? who.UserId ?? Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
            // The token is computed and not stored: the same install, or failing that the same
            // user, hashes to the same 64 lowercase hex digits. With neither id the seed is random
            // and each call gives a new token. Changing the prefix or the order of the seeds
            // changes the tokens clients already hold.
            string token = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes("gostop push|" + seed))).ToLowerInvariant();
            return Task.FromResult(new W.PushTokenReply { Token = token });
        });

    // ---- listeners ----

    public override async Task Listen(IAsyncStreamReader<W.ListenRequest> requests, IServerStreamWriter<W.ListenEvent> responses, ServerCallContext ctx)
    {
        // Store callbacks may arrive on several threads, but a gRPC response stream takes one
        // write at a time, so events pass through this channel and only the pump writes. The
        // channel itself has no bound; Send enforces the limit through the queued count.
        var outbox = Channel.CreateUnbounded<W.ListenEvent>(new UnboundedChannelOptions { SingleReader = true });
        // Live listeners by the id the client chose. It is concurrent because Fault can remove an
        // entry from a store callback while the request loop adds another.
        var regs = new ConcurrentDictionary<long, IDisposable>();
        var users = new ConcurrentDictionary<string, bool>(StringComparer.Ordinal); // whose listeners this stream carries
        // One signal ends both the request loop and the pump, whether the client goes away, Send
        // finds the queue too long or a write fails.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(ctx.CancellationToken);
        int queued = 0;
        string? install = Header(ctx, WireCodec.InstallHeader);
        // The client counts the stream as up once the headers arrive.
        await ctx.WriteResponseHeadersAsync(new Metadata());

        void Send(W.ListenEvent e)
        {
            // Counts first, then compares: with 20,000 events waiting, the next makes 20,001 and
            // ends the stream. Leaving out just that event would not do, because query events are
            // changes that build on the ones before.
            if (Interlocked.Increment(ref queued) > MaxQueuedEvents)
            {
                // A client that does not read is dropped; it reconnects and resumes from what it saw.
                log.LogWarning("a listener stream fell behind and was dropped");
                stop.Cancel();
                return;
            }
            outbox.Writer.TryWrite(e);
        }

        void Fault(long id, Exception e)
        {
            var b = BackendErrors.Wrap(e);
            // Only the failed listener ends; the stream and its other listeners go on. The entry
            // goes before the error is sent, so the client can add the same id again.
            if (regs.TryRemove(id, out var r)) r.Dispose();
            Send(new W.ListenEvent { Id = id, Error = new W.Fault { Code = (int)b.Code, Message = b.Message } });
        }

        // Runs beside the request loop, so events go out while the loop waits for the client's
        // next message. A failed write cancels stop, which ends that loop too.
        var pump = Task.Run(async () =>
        {
            try
            {
                // Events queued together (a burst of changes, a resumed listener's catch-up) go
                // out in one flush: each but the last of a run is only buffered.
                var reader = outbox.Reader;
                while (await reader.WaitToReadAsync(stop.Token))
                    while (reader.TryRead(out var e))
                    {
                        Interlocked.Decrement(ref queued);
                        // Set again for each write because the options stay on the stream. With
                        // three events waiting, the first two go out as Buffered, and the third
                        // finds nothing behind it, gets null and flushes them all.
                        responses.WriteOptions = reader.TryPeek(out _) ? Buffered : null;
                        await responses.WriteAsync(e, stop.Token);
                    }
            }
            catch (OperationCanceledException) { }
            catch (Exception e) when (e is IOException or InvalidOperationException or RpcException) { stop.Cancel(); }
        });

        try
        {
            await foreach (var request in requests.ReadAllAsync(stop.Token))
            {
                if (request.RequestCase == W.ListenRequest.RequestOneofCase.Remove)
                {
                    // An unknown id is passed over in silence, since the listener may already have
                    // ended through Fault.
                    if (regs.TryRemove(request.Remove, out var r)) r.Dispose();
                    continue;
                }
                if (request.Add is not { } add) continue;
                // Adding an id that is in use replaces its listener. The old one is disposed
                // first, so that two sources do not send under one id.
                if (regs.TryRemove(add.Id, out var old)) old.Dispose();
                // Adds are awaited one by one, in the order the client sent them. TryAdd reports a
                // user once per stream, however many listeners they have, which pairs with the
                // single StreamClosed in the finally block. A failure to start becomes an error
                // event for this id and leaves the stream up.
                try { regs[add.Id] = await AddListener(add, install, Send, Fault, user => { if (users.TryAdd(user, true)) rt.Liveness?.StreamOpened(user); }); }
                catch (Exception e) { Fault(add.Id, e is BackendException ? e : new BackendException(BackendErrorCode.Internal, "the listener could not start")); }
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        finally
        {
            // The order matters: the sources stop first, then the outbox closes, then the pump is
            // cancelled and awaited. The wait has to come last, because the response stream must
            // not be written once this method returns. Events still queued at this point may go
            // unsent.
            foreach (var r in regs.Values) r.Dispose();
            regs.Clear();
            foreach (var user in users.Keys) rt.Liveness?.StreamClosed(user);
            outbox.Writer.TryComplete();
            await stop.CancelAsync();
            await pump;
        }
    }

    private async Task<IDisposable> AddListener(W.AddListener add, string? install, Action<W.ListenEvent> send, Action<long, Exception> fault,
        Action<string> seen)
    {
        // The token comes with each add and not from the stream's header, so one stream can carry
        // listeners of different users. The install id is the stream's own.
        var who = await rt.Auth.Resolve(add.Token, install);
        if (who.IsUser) seen(who.UserId!);
        long id = add.Id;
        if (add.Document.Length > 0)
        {
            CheckPath(add.Document, document: true);
            Require(new AccessRequest(who, Ops.Get, add.Document, read: rt.ReadForRule));
            // -1 stands for no resume. A resume position is held at 0 or above, so that a negative
            // AfterVersion, say -5, becomes 0 and is not taken for a fresh start; 42 stays 42.
            return rt.Store.ListenDocumentFrom(who.Context, add.Document, add.Resume ? Math.Max(0, add.AfterVersion) : -1, (doc, version) =>
            {
                // A missing document is sent as Exists false with no content, but still with its
                // version, so the client has a position to resume from.
                var e = new W.DocumentEvent { Exists = doc != null, Version = version };
                if (doc != null) e.Document = WireCodec.ToWire(doc);
                send(new W.ListenEvent { Id = id, Document = e });
            }, e => fault(id, e));
        }
        var spec = WireCodec.FromWire(add.Query);
        var access = new AccessRequest(who, Ops.List, spec.CollectionPath, query: spec, read: rt.ReadForRule);
        Require(access);
        // Query can shrink its answer to a marker, but the events below carry documents and
        // counts, so a caller who may only learn of a match gets no listener.
        if (access.MatchOnly) throw new BackendException(BackendErrorCode.PermissionDenied, $"no listener on '{spec.CollectionPath}'");
        // The first result is sent whole and later ones as changes: three documents go out as Full
        // with Count 3, and one more then gives Count 4 with a single change and its indexes. The
        // flag has no lock, so it relies on the store calling back one at a time for each
        // listener.
        bool first = true;
        return rt.Store.ListenQuery(who.Context, spec, result =>
        {
            var e = new W.QueryEvent { Count = result.Documents.Count, Full = first };
            if (first) foreach (var d in result.Documents) e.Documents.Add(WireCodec.ToWire(d));
            else
                foreach (var c in result.Changes)
                    e.Changes.Add(new W.Change { Type = (int)c.Type, Document = WireCodec.ToWire(c.Document), OldIndex = c.OldIndex, NewIndex = c.NewIndex });
            first = false;
            send(new W.ListenEvent { Id = id, Query = e });
        }, e => fault(id, e));
    }

    // ---- the operator ----

    public override async Task<W.OperateReply> Operate(W.OperateRequest request, ServerCallContext ctx)
    {
        // The operator is known by a key header and not by a session, so this call bypasses Serve
        // and the rules table. The check must stay ahead of OperatorVerbs.Run, as nothing else
        // here guards the verbs.
        if (!rt.Auth.IsOperator(Header(ctx, OperatorVerbs.KeyHeader)))
        {
            log.LogWarning("an operator call with a wrong credential from {Address}", Address(ctx));
            throw new RpcException(new Status(StatusCode.PermissionDenied, "not the operator"));
        }
        try
        {
            string output = await OperatorVerbs.Run(new OperatorContext(rt, log), request.Verb, request.Args);
            // Logs the verb without its arguments, and only after it has succeeded.
            log.LogInformation("operator verb {Verb} ran", request.Verb);
            return new W.OperateReply { Output = output };
        }
        catch (BackendException e) { throw WireCodec.ToRpc(e); }
    }
}

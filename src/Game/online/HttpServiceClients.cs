/*
 * Carries the game's online features over HTTP: e-mail accounts, stored files, a realtime
 * database, leaderboards and plain downloads. Ordinary requests go through ServicesHttp.SendAsync,
 * which resolves the address, attaches the token and JSON body, and reports failures as
 * ServiceException. HttpAccountService holds the signed-in user, and the file store and database
 * writes take their token from it at each call, so a login must come first. HttpGamesService signs
 * in separately and keeps its own token. Database streams and downloads use the HttpClient
 * directly, because they read the body piece by piece.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using PastryMatch.Services;

namespace PastryMatch;

/// <summary>
/// The shared plumbing of the four HTTP clients: the server's address (which may still be starting),
/// JSON bodies, and the server's error shape {"error":{"code","message"}} turned into <see cref="ServiceException"/>.
/// Nothing here logs: request bodies carry passwords and headers carry tokens.
/// </summary>
internal sealed class ServicesHttp
{
    /// <summary>
    /// Awaited anew for each request, so no address is held here between calls.
    /// </summary>
    private readonly Func<Task<Uri>> _baseAddress;

    public ServicesHttp(HttpClient client, Func<Task<Uri>> baseAddress)
    {
        Client = client;
        _baseAddress = baseAddress;
    }

    /// <summary>
    /// Exposed for the database stream, which needs a cancellation token and a response handed over
    /// before its body ends; SendAsync offers neither.
    /// </summary>
    public HttpClient Client { get; }

    /// <summary>
    /// Changed with Interlocked because requests may overlap. Event streams bypass SendAsync and
    /// are not counted.
    /// </summary>
    private int _sent, _answered;

    /// <summary>Requests sent so far, and those whose answer (or failure) is in: tests wait on these, not on the clock.</summary>
    public int Sent => Volatile.Read(ref _sent);
    public int Answered => Volatile.Read(ref _answered);

    /// <summary>
    /// Turns a failed server start into a ServiceException, so callers have one failure type to
    /// handle. The usual Uri rules join the parts: a base path of "/api/" with "v1/x" gives
    /// "/api/v1/x", but "/api" without the final slash gives "/v1/x".
    /// </summary>
    public async Task<Uri> UriAsync(string relative)
    {
        try
        {
            return new(await _baseAddress().ConfigureAwait(false), relative);
        }
        catch (ServicesStartException e)
        {
            throw new ServiceException(e.Message, e);
        }
    }

    /// <summary>
    /// Returns the parsed answer, or null when a successful answer has no body. When both content
    /// and body are given, content is sent and body is ignored.
    /// </summary>
    public async Task<JsonNode?> SendAsync(HttpMethod method, string relative, JsonNode? body = null, string? token = null, HttpContent? content = null)
    {
        Interlocked.Increment(ref _sent);
        try
        {
            return await SendCoreAsync(method, relative, body, token, content).ConfigureAwait(false);
        }
        finally
        {
            // In a finally block so that a failed request counts as answered too; otherwise a test
            // waiting for the two counters to meet would hang.
            Interlocked.Increment(ref _answered);
        }
    }

    private async Task<JsonNode?> SendCoreAsync(HttpMethod method, string relative, JsonNode? body, string? token, HttpContent? content)
    {
        // Disposing the request also disposes its content, so a caller cannot send the same
        // content object twice.
        using var request = new HttpRequestMessage(method, await UriAsync(relative).ConfigureAwait(false));
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (content != null) request.Content = content;
        else if (body != null) request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        HttpResponseMessage response;
        try
        {
            // No cancellation token is passed, so a TaskCanceledException here comes from the
            // client itself, typically its timeout, and is reported as an unreachable server.
            response = await Client.SendAsync(request).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            throw new ServiceException("the game services could not be reached: " + e.Message, e);
        }
        using (response)
        {
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) throw Failure(response.StatusCode, text);
            // Parsing an empty string would throw, so an answer without a body becomes null; Text
            // and the callers' ?. accesses accept that.
            if (text.Length == 0) return null;
            try { return JsonNode.Parse(text); }
            catch (JsonException) { throw new ServiceException(0, (int)response.StatusCode, "the game services answered something that is not JSON"); }
        }
    }

    /// <summary>
    /// Builds the exception but leaves throwing to the caller. A 401 with
    /// {"error":{"code":101,"message":"x"}} gives code 101, status 401 and text "x"; without a
    /// message the text is the status name, "Unauthorized". An array as body or a numeric message
    /// raises InvalidOperationException, which is caught here, so an odd body cannot hide the HTTP
    /// status.
    /// </summary>
    public static ServiceException Failure(HttpStatusCode status, string body)
    {
        try
        {
            if (JsonNode.Parse(body)?["error"] is JsonObject error
                && error["code"] is JsonValue c && c.TryGetValue<int>(out var code))
                return new ServiceException(code, (int)status, error["message"]?.GetValue<string>() ?? status.ToString());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // not our error shape: fall through
        }
        // Code 0 marks an answer without a usable server code; a 503 reads "answered 503
        // ServiceUnavailable".
        return new ServiceException(0, (int)status, $"the game services answered {(int)status} {status}");
    }

    /// <summary>
    /// Gives "" for a null node, a missing field or a value that is not a string, so callers test
    /// only the length. The node must be null or an object, since indexing any other kind by name
    /// throws.
    /// </summary>
    public static string Text(JsonNode? node, string name) =>
        node?[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
}

/// <summary>
/// E-mail accounts over HTTP. A login brings the device key this install got at its last login to
/// the same account, so guesses from other machines cannot lock the player out; the key is kept
/// by <paramref name="devices"/> (it lets no one in by itself: the password is still needed).
/// </summary>
internal sealed class HttpAccountService(ServicesHttp http, string description, IDeviceKeys? devices = null) : IAccountService
{
    /// <summary>
    /// Replaced as a whole by a login. Sign-out and deletion clear it only if it still holds the
    /// user they started with.
    /// </summary>
    private AccountUser? _current;

    public AccountUser? CurrentUser => Volatile.Read(ref _current);

    /// <summary>
    /// The user is stored only after the login succeeded, so a failed attempt leaves an earlier
    /// account signed in.
    /// </summary>
    public async Task<AccountUser> SignInWithEmailAndPasswordAsync(string email, string password)
    {
        var user = await SignInAsync(email, password).ConfigureAwait(false);
        Volatile.Write(ref _current, user);
        return user;
    }

    /// <summary>
    /// Logs in without touching _current, which lets registration use it as well.
    /// </summary>
    private async Task<AccountUser> SignInAsync(string email, string password)
    {
        var body = new JsonObject { ["email"] = email, ["password"] = password };
        // The pattern rejects both null and "", so the field is left out entirely when no key is
        // kept.
        if (devices?.KeyFor(email) is { Length: > 0 } device) body["device"] = device;
        var answer = await http.SendAsync(HttpMethod.Post, "v1/accounts/login", body).ConfigureAwait(false);
        var token = ServicesHttp.Text(answer, "token");
        if (token.Length == 0) throw new ServiceException(0, 200, "the account service sent no token");
        var user = answer?["user"];
        var signedIn = new AccountUser(ServicesHttp.Text(user, "email"), ServicesHttp.Text(user, "displayName"), token, ServicesHttp.Text(user, "key"));
        // Kept under the e-mail from the server's answer, which is the one the password change and
        // the deletion later look it up by.
        if (ServicesHttp.Text(answer, "device") is { Length: > 0 } issued) devices?.Remember(signedIn.Email, issued);
        return signedIn;
    }

    /// <summary>
    /// Makes two requests. If the second fails, this throws although the account already exists on
    /// the server.
    /// </summary>
    public async Task<AccountUser?> CreateUserWithEmailAndPasswordAsync(string email, string password)
    {
        await http.SendAsync(HttpMethod.Post, "v1/accounts/register", new JsonObject { ["email"] = email, ["password"] = password }).ConfigureAwait(false);
        // The profile update needs a token; this sign-in is the new account's own and is not the game's signed-in user.
        return await SignInAsync(email, password).ConfigureAwait(false);
    }

    /// <summary>
    /// Uses the token of the user passed in, who need not be the current one. The local name
    /// changes only after the server accepted it.
    /// </summary>
    public async Task UpdateUserProfileAsync(AccountUser user, string displayName)
    {
        if (user.Token == null) throw new ServiceException(0, 0, "the account is not signed in");
        await http.SendAsync(HttpMethod.Put, "v1/accounts/me/profile", new JsonObject { ["displayName"] = displayName }, user.Token).ConfigureAwait(false);
        user.DisplayName = displayName;
    }

    /// <summary>
    /// Callers take this once into a local, so the whole operation keeps to one account even if
    /// another login finishes meanwhile.
    /// </summary>
    private AccountUser SignedIn => _current is { Token: not null } user ? user : throw new ServiceException(101, 401, "sign in first");

    public async Task ChangePasswordAsync(string oldPassword, string newPassword)
    {
        var user = SignedIn;
        var body = new JsonObject { ["oldPassword"] = oldPassword, ["newPassword"] = newPassword };
        if (devices?.KeyFor(user.Email) is { Length: > 0 } device) body["device"] = device;
        await http.SendAsync(HttpMethod.Post, "v1/accounts/me/password", body, user.Token).ConfigureAwait(false);
    }

    public async Task SignOutAsync()
    {
        var user = SignedIn;
        await http.SendAsync(HttpMethod.Post, "v1/accounts/logout", token: user.Token).ConfigureAwait(false);
        // Clears the field only if it still holds the same user. If A signs out and B's login
        // finishes while the request is under way, B stays signed in. A failed request throws
        // before this line, leaving A signed in.
        Interlocked.CompareExchange(ref _current, null, user);
    }

    /// <summary>
    /// The account and its device key are dropped locally only after the server confirmed the
    /// deletion, so a wrong password changes nothing here.
    /// </summary>
    public async Task DeleteAccountAsync(string password)
    {
        var user = SignedIn;
        var body = new JsonObject { ["password"] = password };
        if (devices?.KeyFor(user.Email) is { Length: > 0 } device) body["device"] = device;
        await http.SendAsync(HttpMethod.Delete, "v1/accounts/me", body, user.Token).ConfigureAwait(false);
        Interlocked.CompareExchange(ref _current, null, user);
        devices?.Forget(user.Email);
    }

    /// <summary>Forgets the signed-in account (tests; a new login replaces it anyway).</summary>
    internal void SignOut() => _current = null;

    public override string ToString() => description;
}

/// <summary>Where the device key of the last account logged in on this install is kept.</summary>
internal interface IDeviceKeys
{
    /// <summary>
    /// Null or an empty string both mean that no key is kept.
    /// </summary>
    string? KeyFor(string email);
    void Remember(string email, string key);
    void Forget(string email);
}

/// <summary>The file store over HTTP, as the signed-in account.</summary>
internal sealed class HttpFileStore(ServicesHttp http, IAccountService auth) : IFileStore
{
    private string Token => auth.CurrentUser?.Token ?? throw new ServiceException(101, 401, "sign in first");

    public async Task PutFileAsync(string objectName, string localPath)
    {
        // Read before the file, so a signed-out caller fails without touching the disk and the
        // upload belongs to whoever was signed in at the start.
        var token = Token;
        var bytes = await File.ReadAllBytesAsync(localPath).ConfigureAwait(false);
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        // Escaping turns "a/b" into "a%2Fb", which keeps the object name a single path segment.
        await http.SendAsync(HttpMethod.Put, "v1/files/" + Uri.EscapeDataString(objectName), token: token, content: content).ConfigureAwait(false);
    }

    public async Task<Uri> GetDownloadUrlAsync(string objectName)
    {
        var answer = await http.SendAsync(HttpMethod.Post, "v1/files/" + Uri.EscapeDataString(objectName) + "/download-url", token: Token).ConfigureAwait(false);
        var url = ServicesHttp.Text(answer, "url");
        // An empty or relative address fails TryCreate, and other schemes such as file: are
        // refused, so callers receive only http or https.
        return Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri
            : throw new ServiceException(0, 200, "the file store sent no usable download address");
    }
}

/// <summary>Plain downloads into a file, written beside the target and moved into place when complete.</summary>
internal sealed class HttpWebRequests(HttpClient client) : IWebRequests
{
    /// <summary>
    /// 4,194,304 bytes. Both checks use &gt;, so a download of exactly this size passes.
    /// </summary>
    public const long MaxBytes = 4 * 1024 * 1024;

    /// <summary>
    /// The temporary name depends only on the path, so downloads to the same path must not overlap.
    /// Disk errors reach the caller as they are; only network failures are converted.
    /// </summary>
    public async Task DownloadToFileAsync(Uri url, string path)
    {
        var temp = path + ".download";
        try
        {
            // Returns once the headers are in, so the declared size can be checked before the body
            // is read.
            using var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw ServicesHttp.Failure(response.StatusCode, await response.Content.ReadAsStringAsync().ConfigureAwait(false));
            // The length is null when the server does not declare it. The comparison is then
            // false, and the count in the loop enforces the limit.
            if (response.Content.Headers.ContentLength > MaxBytes) throw new ServiceException(0, 200, "the download is too large for a player record");
            await using (var source = await response.Content.ReadAsStreamAsync().ConfigureAwait(false))
            await using (var target = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var buffer = new byte[16 * 1024];
                long total = 0;
                int n;
                while ((n = await source.ReadAsync(buffer).ConfigureAwait(false)) > 0)
                {
                    total += n;
                    if (total > MaxBytes) throw new ServiceException(0, 200, "the download is too large for a player record");
                    await target.WriteAsync(buffer.AsMemory(0, n)).ConfigureAwait(false);
                }
            }
            // Both streams are closed by the end of the block above; the move relies on that, as
            // the target was opened without sharing.
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            throw new ServiceException("the download failed: " + e.Message, e);
        }
        finally
        {
            // After a successful move there is nothing left to delete, and File.Delete accepts
            // that. After a failure it removes the partial file, and its own errors are swallowed
            // so they do not replace the first one.
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>The realtime database over HTTP; writes as the signed-in account, reads open to all.</summary>
internal sealed class HttpRealtimeDatabase(ServicesHttp http, IAccountService auth) : IRealtimeDatabase
{
    private string Token => auth.CurrentUser?.Token ?? throw new ServiceException(101, 401, "sign in first");

    /// <summary>
    /// Drops empty segments and escapes each remaining one: "/all_scores//a b/" becomes
    /// "all_scores/a%20b".
    /// </summary>
    private static string PathPart(string path) =>
        string.Join('/', path.Split('/', StringSplitOptions.RemoveEmptyEntries).Select(Uri.EscapeDataString));

    /// <summary>
    /// Not an async method, so a missing sign-in throws from the call itself and not through the
    /// returned task. Callers must guard both, as LeaderboardController.AddScore does.
    /// </summary>
    public Task SetValueAsync(string path, JsonNode value) =>
        http.SendAsync(HttpMethod.Put, "v1/db/" + PathPart(path), value, Token);

    public Task RemoveValueAsync(string path) =>
        http.SendAsync(HttpMethod.Delete, "v1/db/" + PathPart(path), token: Token);

    /// <summary>
    /// The order field and the bounds are sent as JSON, so the text "5" and the number 5 stay
    /// distinct. Ordering by "score" from 0 with a first limit of 20 gives
    /// "?orderBy=%22score%22&amp;startAt=0&amp;limitToFirst=20". An empty query gives "", which
    /// QueryAsync uses to pick the plain read.
    /// </summary>
    internal static string QueryString(DbQuery q)
    {
        var parts = new List<string>();
        if (q.OrderBy != null) parts.Add("orderBy=" + Uri.EscapeDataString(JsonValue.Create(q.OrderBy).ToJsonString()));
        if (q.StartAt != null) parts.Add("startAt=" + Uri.EscapeDataString(q.StartAt.ToJsonString()));
        if (q.EndAt != null) parts.Add("endAt=" + Uri.EscapeDataString(q.EndAt.ToJsonString()));
        if (q.LimitToFirst is int f) parts.Add("limitToFirst=" + f.ToString(CultureInfo.InvariantCulture));
        if (q.LimitToLast is int l) parts.Add("limitToLast=" + l.ToString(CultureInfo.InvariantCulture));
        return parts.Count == 0 ? "" : "?" + string.Join('&', parts);
    }

    public async Task<IReadOnlyList<DbChild>> QueryAsync(string path, DbQuery query)
    {
        var q = QueryString(query);
        if (q.Length == 0)
        {
            // A plain read answers with the node itself; its children in stored order.
            var node = await http.SendAsync(HttpMethod.Get, "v1/db/" + PathPart(path)).ConfigureAwait(false);
            // Anything but an object, including null, has no children and gives an empty list.
            // Cloning detaches each value from the answer; a node that still has a parent cannot
            // be put into another tree.
            return node is JsonObject obj ? obj.Select(kv => new DbChild(kv.Key, kv.Value?.DeepClone())).ToList() : [];
        }
        // A query with parameters is answered with a "children" array of key and value pairs,
        // whose order is kept.
        var answer = await http.SendAsync(HttpMethod.Get, "v1/db/" + PathPart(path) + q).ConfigureAwait(false);
        var list = new List<DbChild>();
        if (answer?["children"] is JsonArray children)
            foreach (var c in children) list.Add(new DbChild(ServicesHttp.Text(c, "key"), c?["value"]?.DeepClone()));
        return list;
    }

    /// <summary>
    /// Returns at once; both callbacks run on worker threads. Disposing the result cancels the loop
    /// but does not wait for it, so a change already being delivered may still arrive.
    /// </summary>
    public IDisposable Follow(string path, DbQuery query, Action<DbChange> onChange, Action<Exception>? onFailure = null)
    {
        var stop = new CancellationTokenSource();
        // An empty path gives "v1/db/stream" without a doubled slash.
        var relative = "v1/db/" + (path.Length == 0 ? "" : PathPart(path) + "/") + "stream" + QueryString(query);
        _ = Task.Run(() => FollowLoop(relative, onChange, onFailure, stop.Token));
        return new Subscription(stop);
    }

    private sealed class Subscription(CancellationTokenSource stop) : IDisposable
    {
        public void Dispose()
        {
            try { stop.Cancel(); } catch (ObjectDisposedException) { }
        }
    }

    /// <summary>Reads the event stream; a dropped connection is opened again a few times, and each
    /// new connection starts with the children as they are now, so nothing is missed.</summary>
    private async Task FollowLoop(string relative, Action<DbChange> onChange, Action<Exception>? onFailure, CancellationToken ct)
    {
        // Counts failures in a row, since the last completed snapshot.
        int failures = 0;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, await http.UriAsync(relative).ConfigureAwait(false));
                request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
                // The stream has no planned end, so waiting for the whole body, the default, would
                // never deliver a change.
                using var response = await http.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                    throw ServicesHttp.Failure(response.StatusCode, await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false));
                using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false), Encoding.UTF8);
                string? evt = null;
                var data = new StringBuilder();
                // Each connection starts from its own snapshot; changes inside a child arrive as deltas
                // and are applied here, so callers always get the whole child.
                var children = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
                while (await reader.ReadLineAsync(ct).ConfigureAwait(false) is { } line)
                {
                    // A blank line closes an event. "event: child_added", then "data: {...}", then
                    // a blank line make one Parse call; lines with other prefixes are ignored.
                    if (line.Length == 0)
                    {
                        if (evt != null && Parse(evt, data.ToString(), children) is { } change)
                        {
                            // Only a complete snapshot counts as recovery. A server that accepts
                            // connections but drops them before "ready" still reaches the failure
                            // limit.
                            if (change.Kind == DbChangeKind.Ready) failures = 0;
                            onChange(change);
                        }
                        evt = null;
                        data.Clear();
                    }
                    else if (line.StartsWith("event:", StringComparison.Ordinal)) evt = line[6..].Trim();
                    else if (line.StartsWith("data:", StringComparison.Ordinal)) data.Append(line[5..].TrimStart());
                }
                // A null line means the server closed the stream. Throwing sends this through the
                // same counting and pause as other failures, instead of reconnecting at once.
                throw new ServiceException(0, 0, "the database stream ended");
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                // Reached only when the subscriber disposed, so onFailure is not called. A
                // cancellation from the client's own timeout goes to the next handler.
                return;
            }
            catch (Exception e) when (e is ServiceException or HttpRequestException or IOException or OperationCanceledException)
            {
                // Four failures in a row are followed by pauses of 1, 2, 3 and 4 seconds; the
                // fifth is reported once and ends the loop.
                if (++failures >= 5)
                {
                    onFailure?.Invoke(e);
                    return;
                }
                try { await Task.Delay(TimeSpan.FromSeconds(failures), ct).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    /// <summary>
    /// Updates children, the connection's copy of the data, and returns the change to report, or
    /// null when there is nothing to tell, as for broken JSON or an unknown event.
    /// </summary>
    internal static DbChange? Parse(string evt, string data, Dictionary<string, JsonNode?> children)
    {
        JsonNode? node;
        try { node = data.Length == 0 ? null : JsonNode.Parse(data); }
        catch (JsonException) { return null; }
        var key = ServicesHttp.Text(node, "key");
        switch (evt)
        {
            case "child_added" or "child_changed":
                // The copy, not the event name, decides between Added and Changed. It starts empty
                // on each connection, so after a reconnect callers get Added for children they
                // already hold and must treat it as a replacement.
                var known = children.TryGetValue(key, out var held);
                JsonNode? value;
                if (node?["path"] is JsonValue p && p.TryGetValue<string>(out var path))
                {
                    // With a path, the event carries only a part of the child, which is patched
                    // into a clone of the held value.
                    value = Services.Storage.JsonTree.Patch(held?.DeepClone(), path, node["value"]);
                    // Nothing left after the patch means the child is gone. It is reported only if
                    // it was known, so callers hear of no removal for a child they were never
                    // given.
                    if (value == null)
                    {
                        children.Remove(key);
                        return known ? new DbChange(DbChangeKind.Removed, key, null) : null;
                    }
                }
                else
                {
                    value = node?["value"]?.DeepClone();
                }
                children[key] = value;
                // The caller gets a clone, so editing it cannot spoil the value that later deltas
                // are applied to.
                return new DbChange(known ? DbChangeKind.Changed : DbChangeKind.Added, key, value?.DeepClone());
            case "child_removed":
                children.Remove(key);
                return new DbChange(DbChangeKind.Removed, key, null);
            case "ready":
                return new DbChange(DbChangeKind.Ready, "", null);
            default:
                return null;
        }
    }
}

/// <summary>
/// The desktop games service: the local player signs in with a profile id and a secret of this
/// install, both kept among the service's own preference entries (as a phone's games service keeps
/// its own credentials), and one best score per leaderboard. The id is public; the secret proves it.
/// </summary>
internal sealed class HttpGamesService(ServicesHttp http, IGamesIdentity identity) : IGamesService
{
    /// <summary>
    /// Null means not signed in. Volatile because it is set after awaits, possibly on another
    /// thread than the readers'.
    /// </summary>
    private volatile string? _token;

    public bool IsAuthenticated => _token != null;

    /// <summary>
    /// Reports service failures as false. Only a 403 renews the identity, and only once per call,
    /// so other failures keep the player's id.
    /// </summary>
    public async Task<bool> AuthenticateAsync()
    {
        var (playerId, secret) = identity.Current;
        try
        {
            // The inner try is needed because a catch does not cover its sibling catches: a
            // failure of the second sign-in, too, must reach the outer handler.
            try
            {
                return await SignInAsync(playerId, secret).ConfigureAwait(false);
            }
            catch (ServiceException e) when (e.HttpStatus == 403)
            {
                // Another install holds this id (it was taken before this one had a secret): this
                // install carries on under a fresh id of its own rather than never signing in again.
                (playerId, secret) = identity.Renew();
                return await SignInAsync(playerId, secret).ConfigureAwait(false);
            }
        }
        catch (ServiceException)
        {
            _token = null;
            return false;
        }
    }

    /// <summary>
    /// Stores the token as well as returning success; an answer without one clears any earlier
    /// token and gives false.
    /// </summary>
    private async Task<bool> SignInAsync(string playerId, string secret)
    {
        var answer = await http.SendAsync(HttpMethod.Post, "v1/games/signin",
            new JsonObject { ["playerId"] = playerId, ["displayName"] = identity.DisplayName, ["secret"] = secret }).ConfigureAwait(false);
        var token = ServicesHttp.Text(answer, "token");
        _token = token.Length > 0 ? token : null;
        return _token != null;
    }

    /// <summary>
    /// False means either not signed in or not accepted by the service. The score is not kept for a
    /// later try.
    /// </summary>
    public async Task<bool> ReportScoreAsync(long score, string leaderboardId)
    {
        var token = _token;
        if (token == null) return false;
        try
        {
            await http.SendAsync(HttpMethod.Post, "v1/leaderboards/" + Uri.EscapeDataString(leaderboardId) + "/scores", new JsonObject { ["score"] = score }, token).ConfigureAwait(false);
            return true;
        }
        catch (ServiceException)
        {
            return false;
        }
    }

    /// <summary>
    /// Needs no sign-in. Unlike ReportScoreAsync, it lets a ServiceException through, so an empty
    /// list means no entries and not a failed request.
    /// </summary>
    public async Task<IReadOnlyList<LeaderboardEntry>> LoadScoresAsync(string leaderboardId, int limit)
    {
        var answer = await http.SendAsync(HttpMethod.Get, "v1/leaderboards/" + Uri.EscapeDataString(leaderboardId) + "?limit=" + limit.ToString(CultureInfo.InvariantCulture)).ConfigureAwait(false);
        var list = new List<LeaderboardEntry>();
        if (answer?["entries"] is JsonArray entries)
            foreach (var e in entries)
            {
                if (e is not JsonObject o) continue;
                // A missing rank is taken from the position among the accepted entries: with two
                // already listed, the next gets 3. A score that is missing or not a whole number
                // becomes 0.
                int rank = o["rank"] is JsonValue r && r.TryGetValue<int>(out var rv) ? rv : list.Count + 1;
                long score = o["score"] is JsonValue s && s.TryGetValue<long>(out var sv) ? sv : 0;
                list.Add(new LeaderboardEntry(rank, ServicesHttp.Text(o, "playerId"), ServicesHttp.Text(o, "displayName"), score));
            }
        return list;
    }

    /// <summary>
    /// Local only: the identity stays, so the next AuthenticateAsync signs in as the same player.
    /// </summary>
    public void SignOut() => _token = null;

    public async Task<bool> LeaveAsync()
    {
        var token = _token;
        if (token == null) return false;
        try
        {
            await http.SendAsync(HttpMethod.Delete, "v1/games/me", token: token).ConfigureAwait(false);
        }
        catch (ServiceException)
        {
            return false;
        }
        // Done only after the server confirmed the deletion. A failure above keeps token and
        // identity, so leaving can be tried again; after success the next sign-in uses a new id.
        _token = null;
        identity.Renew();
        return true;
    }

    public override string ToString() => "GamesService(" + identity.DisplayName + ")";
}

/// <summary>The games-service identity of this install: its public id and its secret.</summary>
internal interface IGamesIdentity
{
    (string PlayerId, string Secret) Current { get; }
    string DisplayName { get; }

    /// <summary>A fresh id and secret, kept from now on.</summary>
    (string PlayerId, string Secret) Renew();
}

using System.Globalization;
using System.Text.Json.Nodes;
using Cellblock.Engine.Logging;
using Cellblock.Kit.Shell;
using Cellblock.Kit.Shell.Backoffice;
using Cellblock.Kit.Tests.Shell.Backoffice.Support;
using static Cellblock.Kit.Shell.WorkspaceSettings;

namespace Cellblock.Kit.Tests.Shell.Backoffice;

/// <summary>The request client against a real stand-in back office on 127.0.0.1.</summary>
public sealed class RequestHandlerTests : IDisposable
{
    private readonly BackofficeHost _host = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the switch to French.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentUICulture;

    /// <summary>
    /// The language field of a request is expected to be "fr" whatever language the machine uses,
    /// so the culture is pinned here.
    /// </summary>
    public RequestHandlerTests() => CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("fr-FR");

    private BackofficeStandIn Server => _host.Server;

    public void Dispose()
    {
        // Put back so that later work on this thread does not inherit French.
        CultureInfo.CurrentUICulture = _culture;
        _host.Dispose();
    }

    /// <summary>
    /// Null and empty scopes both fall back to "api". One part alone is used as it is, and two are
    /// joined with a dot, organisation first: "S", "o", "a" and "/public/member/login" give
    /// "S/o.a/public/member/login". A full http or https address ignores server and scope.
    /// </summary>
    [Theory]
    [InlineData("https://other.example/x/y", "o", "a", "https://other.example/x/y")]
    [InlineData("http://other.example/x", null, null, "http://other.example/x")]
    [InlineData("/public/member/login", null, null, "S/api/public/member/login")]
    [InlineData("/public/member/login", "", "", "S/api/public/member/login")]
    [InlineData("/r", "o", null, "S/o/r")]
    [InlineData("/r", null, "a", "S/a/r")]
    [InlineData("/public/member/login", "o", "a", "S/o.a/public/member/login")]
    public void Addresses_are_the_server_the_scope_and_the_route_unless_the_route_is_a_full_address(string route, string? org, string? app, string expected) =>
        Assert.Equal(expected, RequestHandler.GetURL(route, "S", org, app));

    [Fact]
    public void A_request_without_parameters_or_application_sends_fill_empty_and_the_common_fields_under_api()
    {
        var response = _host.Value(RequestHandler.Post("/public/ping"));

        Assert.True(response.IsSuccess);
        var received = Server.Single("/api/public/ping");
        Assert.Equal("POST", received.Method);
        Assert.Equal(
            [new("Fill", "Empty"), new("app_version", "0.1.0"), new("language", "fr"), new("device", "android")],
            received.Form);
    }

    [Fact]
    public void The_selected_application_scopes_the_address_and_gives_the_version_and_the_callers_object_is_left_alone()
    {
        // The arguments are slug, then organisation, while the address puts the organisation
        // first: "/korvel.cellblock".
        _host.SelectApplication("cellblock", "korvel", "2.3.4");
        var parameters = new JsonObject { ["n"] = 3, ["on"] = true, ["obj"] = new JsonObject { ["a"] = new JsonArray(1, 2) }, ["text"] = "plain" };

        _host.Value(RequestHandler.Post("/public/score", parameters));

        var received = Server.Single("/korvel.cellblock/public/score");
        Assert.Equal(["n", "on", "obj", "text", "app_version", "language", "device"], received.FieldNames);
        // Numbers, booleans and nested objects travel as their compact JSON text, but a string
        // goes without JSON quotes.
        Assert.Equal(("3", "true", """{"a":[1,2]}""", "plain", "2.3.4"),
            (received.Field("n"), received.Field("on"), received.Field("obj"), received.Field("text"), received.Field("app_version")));
        // Still the four entries put in above: the three common fields went into the request and
        // not into the caller's object.
        Assert.Equal(4, parameters.Count);
    }

    [Fact]
    public void A_full_address_route_is_sent_there_unchanged()
    {
        // With an application selected, a scope wrongly added to the full address would show in
        // the received path.
        _host.SelectApplication("cellblock", "korvel");

        _host.Value(RequestHandler.Post(Server.Url + "/elsewhere/hook?x=1"));

        // Single compares the path without its query string, so the query is checked on its own.
        var received = Server.Single("/elsewhere/hook");
        Assert.Equal([new("x", "1")], received.Query);
    }

    [Fact]
    public void A_signed_route_carries_the_time_stamp_in_milliseconds()
    {
        // Stepping frames moves the kit's clock, so the stamp is only known to lie between this
        // reading and one taken afterwards.
        var now = _host.Kit.Clock.UtcNow.ToUnixTimeMilliseconds();

        _host.Value(RequestHandler.Post("/public/signed/claim", new JsonObject { ["id"] = "x" }));
        _host.Value(RequestHandler.Post("/public/plain"));

        var stamp = long.Parse(Server.Single("/api/public/signed/claim").Field("timestamp"), CultureInfo.InvariantCulture);
        Assert.InRange(stamp, now, _host.Kit.Clock.UtcNow.ToUnixTimeMilliseconds());
        Assert.DoesNotContain("timestamp", Server.Single("/api/public/plain").FieldNames);
    }

    [Fact]
    public void Form_and_query_values_with_separators_arrive_as_one_value()
    {
        // The literal %20 must survive too, which it does only if the percent sign itself is
        // escaped; otherwise it would arrive as a space.
        const string tricky = "a&b=c#d e+f%20g?h";
        _host.Value(RequestHandler.Post("/public/echo", new JsonObject { ["v"] = tricky, ["k&=#"] = "1" }));
        // This address already has a query, so the new pairs must be joined with an ampersand; the
        // last assertion covers an address without one, where a question mark starts the query.
        var url = WebRequest.BuildQueryString(Server.Url + "/query?first=1", new JsonObject { ["v"] = tricky, ["n"] = 2 });

        _host.Value(WebRequest.GetRequest(url));

        var form = Server.Single("/api/public/echo");
        Assert.Equal(tricky, form.Field("v"));
        Assert.Equal("1", form.Field("k&=#"));
        Assert.Equal([new("first", "1"), new("v", tricky), new("n", "2")], Server.Single("/query").Query);
        Assert.Equal("http://h/p?a=1", WebRequest.BuildQueryString("http://h/p", new JsonObject { ["a"] = 1 }));
    }

    [Fact]
    public void A_file_goes_as_a_multipart_file_field_beside_the_fields()
    {
        // The byte 250 is not valid UTF-8 here, so content handled as text on the way would arrive
        // changed.
        var file = new FormFile([1, 2, 3, 250], "shot.png");

        _host.Value(RequestHandler.Post("/public/upload", new JsonObject { ["title"] = "t" }, false, file));

        var received = Server.Single("/api/public/upload");
        Assert.StartsWith("multipart/form-data", received.ContentType, StringComparison.Ordinal);
        // The test names no field and no content type for the file, yet expects "file" and
        // "image/png" on the wire.
        Assert.Equal(("file", "shot.png", "image/png"), (received.File!.FieldName, received.File.FileName, received.File.ContentType));
        Assert.Equal(new byte[] { 1, 2, 3, 250 }, received.File.Bytes);
        Assert.Equal("t", received.Field("title"));
        Assert.Equal("android", received.Field("device"));
    }

    [Fact]
    public void An_unsuccessful_answer_rejects_with_its_first_error_and_an_http_error_with_its_status_line()
    {
        // The paths carry "/api" because no application is selected. The three answers cover
        // several errors, where the first one wins, a refusal with no error list, and an HTTP
        // failure whose body is not JSON.
        Server.Answer("/api/public/a", """{"status":0,"errors":[{"code":702,"message":"twice"},{"code":100,"message":"x"}]}""");
        Server.Answer("/api/public/b", """{"status":0}""");
        Server.Answer("/api/public/c", "oops", 500);

        var first = Assert.IsType<KorvelError>(_host.Failure(RequestHandler.Post("/public/a")));
        var empty = Assert.IsType<KorvelError>(_host.Failure(RequestHandler.Post("/public/b")));
        var http = Assert.IsType<KorvelError>(_host.Failure(RequestHandler.Post("/public/c")));

        Assert.Equal((ERROR_STATUS.ALREADY_OPERATED, "twice"), (first.Code, first.Message));
        Assert.Equal(ERROR_STATUS.UNKNOWN_ERROR, empty.Code);
        // For an HTTP error the body "oops" is ignored and the status line becomes the message.
        Assert.Equal((ERROR_STATUS.NETWORK_ERROR, "HTTP/1.1 500 Internal Server Error"), (http.Code, http.Message));
    }

    [Fact]
    public void An_administrator_request_without_a_session_is_refused_and_sends_nothing()
    {
        using var log = Log.Capture();

        var error = Assert.IsType<KorvelError>(_host.Failure(RequestHandler.PostAsAdmin("/app-admin/application/update")));

        Assert.Equal((ERROR_STATUS.NOT_LOGGED_IN, "You are not logged in."), (error.Code, error.Message));
        Assert.Contains("[web]: You are not logged in.", log.Lines);
        // The refusal comes before the network: the server saw no request at all.
        Assert.Empty(Server.Received);
    }

    [Fact]
    public void Login_opens_the_session_that_administrator_requests_carry()
    {
        _host.Login("tok-1");

        // An administrator request sends its own parameters followed by device, deviceId and
        // token. The device is "editor" instead of "android", and the token and device id are
        // those from the login answer.
        _host.Value(RequestHandler.PostAsAdmin("/app-admin/app_version/get/smurf", null, new JsonObject { ["v"] = 1 }, false, false));

        var login = Server.Single("/api/public/member/login");
        Assert.Equal(["mail", "password", "app_version", "language", "device"], login.FieldNames);
        var admin = Server.Single("/api/app-admin/app_version/get/smurf");
        Assert.Equal([new("v", "1"), new("device", "editor"), new("deviceId", "dev-9"), new("token", "tok-1")], admin.Form);
        // Logging in while a session is open resolves to null without asking the server, so the
        // count of login requests below stays at one.
        Assert.Null(_host.Value(MemberController.Login("again@example.com", "x")));
        Assert.Single(Server.Received, r => r.Path == "/api/public/member/login");
    }

    [Fact]
    public void A_wrong_token_answer_to_an_administrator_request_rejects_with_601_and_closes_the_session()
    {
        _host.Login();
        Server.Answer("/api/admin/member/get", """{"status":0,"errors":[{"code":601,"message":"m"}]}""");
        Server.Answer("/api/public/ordinary", """{"status":0,"errors":[{"code":601,"message":"m"}]}""");

        // The ordinary request has to go first: it gets the same 601 and must leave the session
        // open, whereas the administrator request closes it.
        _host.Failure(RequestHandler.Post("/public/ordinary"));
        Assert.True(MemberController.IsSessionOpen());
        var error = Assert.IsType<KorvelError>(_host.Failure(RequestHandler.PostAsAdmin("/admin/member/get", null, null, false, false)));

        Assert.Equal((ERROR_STATUS.WRONG_TOKEN, "m"), (error.Code, error.Message));
        Assert.False(MemberController.IsSessionOpen(ENVIRONMENT.PRODUCTION));
    }

    [Fact]
    public void Downloads_answer_text_and_json_and_a_get_answers_any_status_but_logs_a_transport_failure()
    {
        Server.Answer("/files/a.json", """{"k":"v"}""");
        // Valid JSON, but an array: DownloadJSON accepts only an object and rejects it, while
        // DownloadTextFile returns the same text.
        Server.Answer("/files/list.json", "[1]");
        Server.Answer("/files/missing", """{"status":0}""", 404);
        using var log = Log.Capture();

        Assert.Equal("v", _host.Value(WebRequest.DownloadJSON(Server.Url + "/files/a.json"))["k"]!.GetValue<string>());
        Assert.Equal("Can't parse content at url : " + Server.Url + "/files/list.json", _host.Failure(WebRequest.DownloadJSON(Server.Url + "/files/list.json")).Message);
        Assert.Equal("[1]", _host.Value(WebRequest.DownloadTextFile(Server.Url + "/files/list.json")));
        Assert.Equal("HTTP/1.1 404 Not Found", _host.Failure(WebRequest.DownloadTextFile(Server.Url + "/files/missing")).Message);
        // The same 404 that fails a text download is a normal answer for GetRequest, which hands
        // back the parsed body.
        Assert.Equal(0, _host.Value(WebRequest.GetRequest(Server.Url + "/files/missing"))!["status"]!.GetValue<int>());
        // The .invalid domain is reserved and does not resolve, so this fails in name lookup
        // without reaching any server.
        Assert.Equal(WebRequest.CannotResolveHost, _host.Failure(WebRequest.GetRequest("http://files.invalid/x")).Message);

        Assert.Contains("[web]: Content : {\"k\":\"v\"}", log.Lines);
        Assert.Contains("[shell]: " + WebRequest.CannotResolveHost, log.Lines);
    }

    [Fact]
    public void An_untrusted_certificate_is_refused()
    {
        // A second server is needed because the host's own one speaks plain HTTP. The full address
        // sends the request there.
        using var https = new BackofficeStandIn(https: true);

        var error = Assert.IsType<KorvelError>(_host.Failure(RequestHandler.Post(https.Url + "/public/x")));

        Assert.Equal((ERROR_STATUS.NETWORK_ERROR, WebRequest.SslFailed), (error.Code, error.Message));
        // The TLS handshake fails before any HTTP is exchanged, so nothing is recorded.
        Assert.Empty(https.Received);
    }

    [Fact]
    public void Requests_posted_from_several_threads_at_once_all_arrive_and_settle_on_the_main_thread()
    {
        // The test's own thread steps the frames, so it plays the part of the main thread.
        var mainThread = Environment.CurrentManagedThreadId;
        var settledOn = new System.Collections.Concurrent.ConcurrentBag<int>();
        var promises = new IPromise<APIResponse>[8];

        Parallel.For(0, promises.Length, i =>
        {
            promises[i] = RequestHandler.Post("/public/hit", new JsonObject { ["i"] = i });
            // Each callback notes the thread it runs on. Posting may happen on pool threads, but
            // settling must not.
            promises[i].Done(_ => settledOn.Add(Environment.CurrentManagedThreadId), _ => { });
        });
        foreach (var promise in promises)
        {
            _host.Value(promise);
        }

        // Arrival order is not fixed, so both sides are sorted before they are compared.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => i.ToString(CultureInfo.InvariantCulture)).Order(),
            Server.Received.Select(r => r.Field("i")).Order());
        Assert.All(settledOn, id => Assert.Equal(mainThread, id));
        // Assert.All passes on an empty collection, so the count proves that the callbacks really
        // ran.
        Assert.Equal(8, settledOn.Count);
    }
}

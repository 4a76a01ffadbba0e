using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Hosting;
using OpenTelemetry.Exporter;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using OpenTelemetry.Trace;
using Zorvik.Server.Backend;
using Zorvik.Server.Backend.Http;
using Zorvik.Server.Backend.Security;

namespace Zorvik.Server.Hosting;

/// <summary>Settings of the configuration section "Telemetry".</summary>
public sealed class TelemetrySettings
{
    /// <summary>Serves the Prometheus scrape endpoint.</summary>
    public bool Metrics { get; set; }

    /// <summary>
    /// A separate address for the scrape endpoint only, e.g. "http://127.0.0.1:9464". Without it the endpoint is on
    /// the server's own address and asks for the admin token.
    /// </summary>
    public string? MetricsUrl { get; set; }

    public string MetricsPath { get; set; } = "/metrics";

    /// <summary>OTLP collector for traces, e.g. "http://127.0.0.1:4317"; none: no traces are exported.</summary>
    public string? OtlpEndpoint { get; set; }
}

public static class TelemetryHostExtensions
{
    /// <summary>Meters the Prometheus endpoint shows beside the server's own.</summary>
    public static readonly string[] ForeignMeters = ["Microsoft.Orleans", "Microsoft.AspNetCore.Server.Kestrel", "System.Net.Http"];

    /// <summary>OpenTelemetry metrics and traces as the "Telemetry" section asks; nothing at all when it is empty.</summary>
    public static WebApplicationBuilder AddZorvikTelemetry(this WebApplicationBuilder builder)
    {
        var settings = builder.Configuration.GetSection("Telemetry").Get<TelemetrySettings>() ?? new TelemetrySettings();
        builder.Services.AddSingleton(settings);
        var traces = !string.IsNullOrWhiteSpace(settings.OtlpEndpoint);
        if (!settings.Metrics && !traces) return builder;

        var otel = builder.Services.AddOpenTelemetry()
            .ConfigureResource(r => r.AddService("zorvik-server", serviceVersion: ServerHost.Version));
        if (settings.Metrics)
        {
            if (!string.IsNullOrWhiteSpace(settings.MetricsUrl))
            {
                // Kestrel listens on the scrape address too; MapZorvikTelemetry keeps everything else off it.
                var urls = builder.WebHost.GetSetting(WebHostDefaults.ServerUrlsKey);
                builder.WebHost.UseUrls(string.IsNullOrEmpty(urls) ? settings.MetricsUrl : $"{urls};{settings.MetricsUrl}");
            }
            otel.WithMetrics(m => m
                .AddMeter(ServerMetrics.Name)
                .AddMeter(ForeignMeters)
                .AddAspNetCoreInstrumentation()
                // Prometheus scrapes seldom; a cached answer would only hide a fresh count from whoever looks.
                .AddPrometheusExporter(o => o.ScrapeResponseCacheDurationMilliseconds = 0));
        }
        if (traces)
        {
            var endpoint = new Uri(settings.OtlpEndpoint!);
            otel.WithTracing(t => t
                .AddSource(ServerMetrics.Name)
                .AddSource("Microsoft.Orleans.Runtime", "Microsoft.Orleans.Application")
                .AddAspNetCoreInstrumentation(o => o.Filter = ctx => ctx.Request.Path != settings.MetricsPath)
                .AddOtlpExporter(o =>
                {
                    o.Endpoint = endpoint;
                    o.Protocol = endpoint.Port == 4318 ? OtlpExportProtocol.HttpProtobuf : OtlpExportProtocol.Grpc;
                }));
        }
        return builder;
    }

    /// <summary>The scrape endpoint: alone on its own address, or on the server's address behind the admin token.</summary>
    public static WebApplication MapZorvikTelemetry(this WebApplication app)
    {
        var settings = app.Services.GetRequiredService<TelemetrySettings>();
        if (!settings.Metrics) return app;
        var path = new PathString(settings.MetricsPath);
        if (!string.IsNullOrWhiteSpace(settings.MetricsUrl))
        {
            var port = BindingAddress.Parse(settings.MetricsUrl).Port;
            app.Use((context, next) =>
            {
                if (context.Connection.LocalPort != port || context.Request.Path == path) return next(context);
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            });
            app.MapPrometheusScrapingEndpoint(path).RequireHost($"*:{port}");
            return app;
        }

        var token = app.Services.GetRequiredService<BackendOptions>().AdminToken;
        if (string.IsNullOrEmpty(token))
        {
            app.Logger.LogWarning("Telemetry:Metrics is on but neither Telemetry:MetricsUrl nor Backend:AdminToken is set: no scrape endpoint");
            return app;
        }
        app.Use((context, next) =>
        {
            if (context.Request.Path != path) return next(context);
            var given = ApiResults.BearerToken(context.Request);
            if (given is not null && Secrets.FixedTimeEquals(given, token)) return next(context);
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return Task.CompletedTask;
        });
        app.MapPrometheusScrapingEndpoint(path);
        return app;
    }
}

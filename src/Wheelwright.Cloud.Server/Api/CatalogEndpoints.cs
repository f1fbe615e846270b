using System.Text.Json;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Core;

namespace Wheelwright.Cloud.Server.Api;

/// <summary>The catalogue and players' models: searches, single items, creating, updating and deleting models, reviews.</summary>
internal static class CatalogEndpoints
{
    /// <summary>A model's display properties may fill 64 KiB; the rest of the request gets a little room besides.</summary>
    private const int ModelRequestBytes = CatalogCore.MaxDisplayPropertiesBytes + 16 * 1024;

    public static void Map(IEndpointRouteBuilder app)
    {
        var catalog = app.ServiceProvider.GetRequiredService<CatalogCore>();

        app.MapOperation(
            CloudRoutes.SearchItems,
            (v, r) => v.Range(nameof(r.Count), r.Count, 1, CatalogCore.MaxPageSize).Check(nameof(r.ContinuationToken), Token(r.ContinuationToken)),
            c => catalog.SearchAsync(c.Request, c.Ct));

        app.MapOperation(
            CloudRoutes.GetItem,
            (v, r) =>
            {
                v.Check("Id", (r.Id is null) == (r.AlternateId is null) ? "name exactly one of id and alternateId" : null)
                    .Check(nameof(r.Id), r.Id is null ? null : FieldRules.Id("id", r.Id));
                if (r.AlternateId is { } alternate)
                {
                    v.Check(nameof(r.AlternateId), FieldRules.Id("alternateId.type", alternate.Type) ?? FieldRules.Id("alternateId.value", alternate.Value));
                }
            },
            c => catalog.GetAsync(c.Player, c.Request, c.Ct));

        app.MapOperation(
            CloudRoutes.CreateItem,
            (v, r) => Model(v, r.Item, update: false),
            c => catalog.CreateAsync(c.Player, c.Request, c.Ct),
            ModelRequestBytes);

        app.MapOperation(
            CloudRoutes.UpdateItem,
            (v, r) => Model(v, r.Item, update: true),
            c => catalog.UpdateAsync(c.Player, c.Request, c.Ct),
            ModelRequestBytes);

        app.MapOperation(
            CloudRoutes.DeleteItem,
            (v, r) => v.Id(nameof(r.Id), r.Id),
            c => catalog.DeleteAsync(c.Player, c.Request.Id, c.Ct));

        app.MapOperation(
            CloudRoutes.ReviewItem,
            (v, r) => v.Id(nameof(r.Id), r.Id).Range("Rating", r.Review.Rating, 1, 5),
            c => catalog.ReviewAsync(c.Player, c.Request, c.Ct));

        app.MapOperation(
            CloudRoutes.GetItemReview,
            (v, r) => v.Id(nameof(r.Id), r.Id),
            c => catalog.GetReviewAsync(c.Player, c.Request.Id, c.Ct));
    }

    public static string? Token(string? token) =>
        token is null ? null : token.Length is 0 or > QueryTokens.MaxTokenLength ? "continuationToken must be the token of the previous page" : null;

    /// <summary>Refusals common to the writes of a model, checked before any store call.</summary>
    private static void Model(Validator v, CatalogItem item, bool update)
    {
        v.Check("Item.Type", item.Type != CatalogItem.TypeUgc ? "item.type must be \"ugc\": players create only models" : null);
        if (update)
        {
            v.Check("Item.Id", FieldRules.Id("item.id", item.Id));
        }

        v.Check("Item.ContentType", item.ContentType is not null ? "item.contentType must be absent on a model" : null);
        v.Check("Item.AlternateIds", item.AlternateIds is { Count: > 0 } ? "item.alternateIds must be absent on a model" : null);
        v.Check("Item.PriceOptions", item.PriceOptions is not null ? "a model has no price: item.priceOptions must be absent" : null);
        v.Check("Item.ItemReferences", item.ItemReferences is { Count: > 0 } ? "item.itemReferences must be absent on a model" : null);
        if (item.Title is { } title)
        {
            v.Check("Item.Title", title.Count > 20 ? "item.title may hold at most 20 locales" : null);
            foreach (var (locale, text) in title.Take(20))
            {
                v.Check("Item.Title", FieldRules.Id("each locale of item.title", locale))
                    .Check("Item.Title", text is null || text.Length > 200 || text.Any(char.IsControl) ? "each title must be at most 200 characters without control characters" : null);
            }
        }

        if (item.DisplayProperties is { } properties)
        {
            v.Check("Item.DisplayProperties", properties.ValueKind != JsonValueKind.Object ? "item.displayProperties must be a JSON object" : null)
                .Check("Item.DisplayProperties", FieldRules.JsonText("item.displayProperties", properties));
            string? text = null;
            try
            {
                text = properties.ValueKind == JsonValueKind.Object ? properties.GetRawText() : null;
            }
            catch (InvalidOperationException)
            {
                // The reader lets malformed UTF-8 through inside an element; turning it into text finds it.
                v.Check("Item.DisplayProperties", "item.displayProperties must be valid UTF-8");
            }

            v.Check("Item.DisplayProperties", text is not null && System.Text.Encoding.UTF8.GetByteCount(text) > CatalogCore.MaxDisplayPropertiesBytes
                ? $"item.displayProperties must be at most {CatalogCore.MaxDisplayPropertiesBytes} bytes"
                : null);
        }
    }
}

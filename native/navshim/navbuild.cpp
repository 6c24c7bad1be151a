// Recast's pipeline, one tile: rasterise, filter, carve the solid volumes, regions, contours, polygons, detail
// heights, Detour data. Nothing here is shared between calls, so builds may run on several threads at once.
#include "navbuild.h"

#include <Recast.h>
#include <DetourAlloc.h>
#include <DetourNavMesh.h>
#include <DetourNavMeshBuilder.h>

#include <cmath>
#include <memory>
#include <vector>

namespace vornnav {

namespace {

// Grids beyond this many cells a side would take gigabytes; no caller of ours asks for them.
const int kMaxGridSide = 8192;
const int kMaxVolumeCorners = 12;
const unsigned short kWalkFlag = 1;

struct HeightfieldFree { void operator()(rcHeightfield *p) const { rcFreeHeightField(p); } };
struct CompactFree { void operator()(rcCompactHeightfield *p) const { rcFreeCompactHeightfield(p); } };
struct ContoursFree { void operator()(rcContourSet *p) const { rcFreeContourSet(p); } };
struct PolysFree { void operator()(rcPolyMesh *p) const { rcFreePolyMesh(p); } };
struct DetailFree { void operator()(rcPolyMeshDetail *p) const { rcFreePolyMeshDetail(p); } };

bool finite_positive(float v) { return std::isfinite(v) && v > 0.0f; }

}  // namespace

bool finite3(const float *v) { return std::isfinite(v[0]) && std::isfinite(v[1]) && std::isfinite(v[2]); }

int check_inputs(const vornnav_settings &s, const vornnav_geometry &g) {
  if (!finite_positive(s.cell_size) || !finite_positive(s.cell_height) || !finite_positive(s.agent_height) ||
      !std::isfinite(s.agent_radius) || s.agent_radius < 0.0f || !std::isfinite(s.agent_climb) || s.agent_climb < 0.0f ||
      !std::isfinite(s.agent_slope) || s.agent_slope < 0.0f || s.agent_slope > 90.0f ||
      !std::isfinite(s.min_region_area) || s.min_region_area < 0.0f ||
      !std::isfinite(s.merge_region_area) || s.merge_region_area < 0.0f ||
      !std::isfinite(s.max_edge_length) || s.max_edge_length < 0.0f ||
      !std::isfinite(s.max_edge_error) || s.max_edge_error < 0.0f ||
      !std::isfinite(s.detail_sample_distance) || s.detail_sample_distance < 0.0f ||
      !std::isfinite(s.detail_sample_error) || s.detail_sample_error < 0.0f ||
      s.max_verts_per_poly < 3 || s.max_verts_per_poly > DT_VERTS_PER_POLYGON)
    return VORNNAV_BAD_INPUT;
  if (!finite3(g.bmin) || !finite3(g.bmax))
    return VORNNAV_BAD_INPUT;
  for (int i = 0; i < 3; i++) {
    if (!(g.bmax[i] > g.bmin[i]))
      return VORNNAV_BAD_INPUT;
  }
  double width = std::ceil((static_cast<double>(g.bmax[0]) - g.bmin[0]) / s.cell_size);
  double depth = std::ceil((static_cast<double>(g.bmax[2]) - g.bmin[2]) / s.cell_size);
  double height = std::ceil((static_cast<double>(g.bmax[1]) - g.bmin[1]) / s.cell_height);
  // Span heights are 13-bit in Recast's heightfield.
  if (width > kMaxGridSide || depth > kMaxGridSide || height >= 8000.0)
    return VORNNAV_BAD_INPUT;
  if (g.vert_count < 0 || g.tri_count < 0 || g.volume_count < 0)
    return VORNNAV_BAD_INPUT;
  if ((g.vert_count > 0 && !g.verts) || (g.tri_count > 0 && !g.tris))
    return VORNNAV_BAD_INPUT;
  if (g.vert_count > (1 << 26) || g.tri_count > (1 << 26) || g.volume_count > (1 << 20))
    return VORNNAV_BAD_INPUT;
  for (int i = 0; i < g.vert_count; i++) {
    if (!finite3(g.verts + 3 * i))
      return VORNNAV_BAD_INPUT;
  }
  for (int i = 0; i < 3 * g.tri_count; i++) {
    if (g.tris[i] < 0 || g.tris[i] >= g.vert_count)
      return VORNNAV_BAD_INPUT;
  }
  if (g.volume_count > 0 && (!g.volume_verts || !g.volume_counts || !g.volume_heights))
    return VORNNAV_BAD_INPUT;
  for (int i = 0, corner = 0; i < g.volume_count; i++) {
    int n = g.volume_counts[i];
    if (n < 3 || n > kMaxVolumeCorners)
      return VORNNAV_BAD_INPUT;
    if (!std::isfinite(g.volume_heights[2 * i]) || !std::isfinite(g.volume_heights[2 * i + 1]))
      return VORNNAV_BAD_INPUT;
    for (int k = 0; k < 2 * n; k++) {
      if (!std::isfinite(g.volume_verts[2 * corner + k]))
        return VORNNAV_BAD_INPUT;
    }
    corner += n;
  }
  return VORNNAV_OK;
}

int build_tile(const vornnav_settings &s, const vornnav_geometry &g, unsigned char **data, int *size) {
  *data = nullptr;
  *size = 0;
  rcContext ctx(false);
  const float cs = s.cell_size, ch = s.cell_height;
  const int walkableHeight = static_cast<int>(std::ceil(s.agent_height / ch));
  const int walkableClimb = static_cast<int>(std::floor(s.agent_climb / ch));
  const int walkableRadius = static_cast<int>(std::ceil(s.agent_radius / cs));
  int width = 0, depth = 0;
  rcCalcGridSize(g.bmin, g.bmax, cs, &width, &depth);

  std::unique_ptr<rcHeightfield, HeightfieldFree> solid(rcAllocHeightfield());
  if (!solid)
    return VORNNAV_NO_MEMORY;
  if (!rcCreateHeightfield(&ctx, *solid, width, depth, g.bmin, g.bmax, cs, ch))
    return VORNNAV_NO_MEMORY;
  if (g.tri_count > 0) {
    std::vector<unsigned char> areas(static_cast<size_t>(g.tri_count), 0);
    rcMarkWalkableTriangles(&ctx, s.agent_slope, g.verts, g.vert_count, g.tris, g.tri_count, areas.data());
    if (!rcRasterizeTriangles(&ctx, g.verts, g.vert_count, g.tris, areas.data(), g.tri_count, *solid, walkableClimb))
      return VORNNAV_FAILED;
  }
  rcFilterLowHangingWalkableObstacles(&ctx, walkableClimb, *solid);
  rcFilterLedgeSpans(&ctx, walkableHeight, walkableClimb, *solid);
  rcFilterWalkableLowHeightSpans(&ctx, walkableHeight, *solid);

  std::unique_ptr<rcCompactHeightfield, CompactFree> chf(rcAllocCompactHeightfield());
  if (!chf)
    return VORNNAV_NO_MEMORY;
  if (!rcBuildCompactHeightfield(&ctx, walkableHeight, walkableClimb, *solid, *chf))
    return VORNNAV_NO_MEMORY;
  solid.reset();
  if (chf->spanCount == 0)
    return VORNNAV_EMPTY;
  if (!rcErodeWalkableArea(&ctx, walkableRadius, *chf))
    return VORNNAV_NO_MEMORY;

  // The floor inside a solid volume is no floor: clear the spans from just below its base to just under its
  // top, so that its roof stays (as any surface does) while the ground it stands on goes.
  std::vector<float> footprint;
  for (int i = 0, corner = 0; i < g.volume_count; i++) {
    int n = g.volume_counts[i];
    float low = g.volume_heights[2 * i] - ch, high = g.volume_heights[2 * i + 1] - 2.0f * ch;
    if (high > low) {
      footprint.assign(static_cast<size_t>(3 * n), 0.0f);
      for (int k = 0; k < n; k++) {
        footprint[3 * k] = g.volume_verts[2 * (corner + k)];
        footprint[3 * k + 1] = low;
        footprint[3 * k + 2] = g.volume_verts[2 * (corner + k) + 1];
      }
      rcMarkConvexPolyArea(&ctx, footprint.data(), n, low, high, RC_NULL_AREA, *chf);
    }
    corner += n;
  }

  if (!rcBuildDistanceField(&ctx, *chf))
    return VORNNAV_NO_MEMORY;
  const int minRegion = static_cast<int>(s.min_region_area / (cs * cs));
  const int mergeRegion = static_cast<int>(s.merge_region_area / (cs * cs));
  if (!rcBuildRegions(&ctx, *chf, 0, minRegion, mergeRegion))
    return VORNNAV_NO_MEMORY;

  std::unique_ptr<rcContourSet, ContoursFree> contours(rcAllocContourSet());
  if (!contours)
    return VORNNAV_NO_MEMORY;
  if (!rcBuildContours(&ctx, *chf, s.max_edge_error, static_cast<int>(s.max_edge_length / cs), *contours))
    return VORNNAV_FAILED;
  if (contours->nconts == 0)
    return VORNNAV_EMPTY;

  std::unique_ptr<rcPolyMesh, PolysFree> polys(rcAllocPolyMesh());
  if (!polys)
    return VORNNAV_NO_MEMORY;
  if (!rcBuildPolyMesh(&ctx, *contours, s.max_verts_per_poly, *polys))
    return VORNNAV_FAILED;
  if (polys->npolys == 0 || polys->nverts == 0)
    return VORNNAV_EMPTY;
  if (polys->nverts >= 0xffff)
    return VORNNAV_FAILED;

  std::unique_ptr<rcPolyMeshDetail, DetailFree> detail(rcAllocPolyMeshDetail());
  if (!detail)
    return VORNNAV_NO_MEMORY;
  const float sampleDistance = s.detail_sample_distance < 0.9f ? 0.0f : cs * s.detail_sample_distance;
  if (!rcBuildPolyMeshDetail(&ctx, *polys, *chf, sampleDistance, ch * s.detail_sample_error, *detail))
    return VORNNAV_FAILED;
  chf.reset();
  contours.reset();

  for (int i = 0; i < polys->npolys; i++)
    polys->flags[i] = polys->areas[i] == RC_WALKABLE_AREA ? kWalkFlag : 0;

  dtNavMeshCreateParams params = {};
  params.verts = polys->verts;
  params.vertCount = polys->nverts;
  params.polys = polys->polys;
  params.polyAreas = polys->areas;
  params.polyFlags = polys->flags;
  params.polyCount = polys->npolys;
  params.nvp = polys->nvp;
  params.detailMeshes = detail->meshes;
  params.detailVerts = detail->verts;
  params.detailVertsCount = detail->nverts;
  params.detailTris = detail->tris;
  params.detailTriCount = detail->ntris;
  params.walkableHeight = s.agent_height;
  params.walkableRadius = s.agent_radius;
  params.walkableClimb = s.agent_climb;
  for (int i = 0; i < 3; i++) {
    params.bmin[i] = polys->bmin[i];
    params.bmax[i] = polys->bmax[i];
  }
  params.cs = cs;
  params.ch = ch;
  params.buildBvTree = true;
  unsigned char *out = nullptr;
  int outSize = 0;
  if (!dtCreateNavMeshData(&params, &out, &outSize))
    return VORNNAV_FAILED;
  *data = out;
  *size = outSize;
  return VORNNAV_OK;
}

}  // namespace vornnav

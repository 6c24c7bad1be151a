// The C interface over Recast and Detour (navshim.h): the build, nav meshes of one tile, path and corridor
// queries, triangulation, and the benchmark's reference run.
#include "navbuild.h"

#include <DetourAlloc.h>
#include <DetourNavMesh.h>
#include <DetourNavMeshQuery.h>
#include <DetourPathCorridor.h>

#include <cmath>
#include <cstdint>
#include <cstring>
#include <new>
#include <vector>

struct vornnav_mesh {
  dtNavMesh *nav = nullptr;
  dtNavMeshQuery *query = nullptr;
  dtQueryFilter filter;
  ~vornnav_mesh() {
    dtFreeNavMeshQuery(query);
    dtFreeNavMesh(nav);
  }
};

struct vornnav_agent {
  dtPathCorridor corridor;
  bool planned = false;
};

namespace {

using Mesh = vornnav_mesh;
const int kQueryNodes = 4096;
const int kMaxPath = 512;
const int kMaxCorners = 64;

int64_t align4(int64_t n) { return (n + 3) & ~static_cast<int64_t>(3); }

bool within_box(const unsigned char *verts, int count, const dtMeshHeader &h) {
  for (int i = 0; i < count; i++) {
    float v[3];
    std::memcpy(v, verts + sizeof v * static_cast<size_t>(i), sizeof v);
    for (int k = 0; k < 3; k++) {
      float slack = 0.01f * (h.bmax[k] - h.bmin[k]) + 1.0f;
      if (!std::isfinite(v[k]) || v[k] < h.bmin[k] - slack || v[k] > h.bmax[k] + slack)
        return false;
    }
  }
  return true;
}

// The tile layout Detour reads (dtNavMesh::addTile): the header's counts must add up to exactly the size, and
// every index inside must stay within its array, since Detour trusts them when it links the tile and queries it.
// Our builds make no off-mesh connections, so a tile with any is not ours.
bool tile_is_sound(const unsigned char *data, int size) {
  if (size < static_cast<int>(sizeof(dtMeshHeader)))
    return false;
  dtMeshHeader h;
  std::memcpy(&h, data, sizeof h);
  if (h.magic != DT_NAVMESH_MAGIC || h.version != DT_NAVMESH_VERSION)
    return false;
  if (h.vertCount < 0 || h.polyCount < 0 || h.maxLinkCount < 0 || h.detailMeshCount < 0 ||
      h.detailVertCount < 0 || h.detailTriCount < 0 || h.bvNodeCount < 0 || h.offMeshConCount != 0 ||
      h.offMeshBase != h.polyCount || h.detailMeshCount != h.polyCount)
    return false;
  if (!vornnav::finite3(h.bmin) || !vornnav::finite3(h.bmax) || !std::isfinite(h.bvQuantFactor) ||
      !std::isfinite(h.walkableHeight) || !std::isfinite(h.walkableRadius) || !std::isfinite(h.walkableClimb))
    return false;
  const int64_t headerSize = align4(sizeof(dtMeshHeader));
  const int64_t vertsSize = align4(static_cast<int64_t>(sizeof(float)) * 3 * h.vertCount);
  const int64_t polysSize = align4(static_cast<int64_t>(sizeof(dtPoly)) * h.polyCount);
  const int64_t linksSize = align4(static_cast<int64_t>(sizeof(dtLink)) * h.maxLinkCount);
  const int64_t detailMeshesSize = align4(static_cast<int64_t>(sizeof(dtPolyDetail)) * h.detailMeshCount);
  const int64_t detailVertsSize = align4(static_cast<int64_t>(sizeof(float)) * 3 * h.detailVertCount);
  const int64_t detailTrisSize = align4(static_cast<int64_t>(4) * h.detailTriCount);
  const int64_t bvSize = align4(static_cast<int64_t>(sizeof(dtBVNode)) * h.bvNodeCount);
  if (headerSize + vertsSize + polysSize + linksSize + detailMeshesSize + detailVertsSize + detailTrisSize + bvSize != size)
    return false;
  const unsigned char *p = data + headerSize;
  // Corners lie inside the tile's box (a build puts them on its grid); Detour's queries assume so.
  if (!within_box(p, h.vertCount, h))
    return false;
  p += vertsSize;
  const unsigned char *polys = p;
  p += polysSize + linksSize;
  const unsigned char *details = p;
  p += detailMeshesSize;
  if (!within_box(p, h.detailVertCount, h))
    return false;
  p += detailVertsSize;
  const unsigned char *detailTris = p;
  p += detailTrisSize;
  const unsigned char *nodes = p;
  for (int i = 0; i < h.polyCount; i++) {
    dtPoly poly;
    std::memcpy(&poly, polys + sizeof(dtPoly) * static_cast<size_t>(i), sizeof poly);
    if (poly.vertCount < 3 || poly.vertCount > DT_VERTS_PER_POLYGON || poly.getType() != DT_POLYTYPE_GROUND)
      return false;
    for (int k = 0; k < poly.vertCount; k++) {
      if (poly.verts[k] >= h.vertCount)
        return false;
      unsigned short nei = poly.neis[k];
      if (!(nei & DT_EXT_LINK) && nei != 0 && nei - 1 >= h.polyCount)
        return false;
    }
    dtPolyDetail detail;
    std::memcpy(&detail, details + sizeof(dtPolyDetail) * static_cast<size_t>(i), sizeof detail);
    // Every polygon has height triangles: Detour's height queries read them without looking at the count.
    if (detail.triCount < 1 || static_cast<int64_t>(detail.vertBase) + detail.vertCount > h.detailVertCount ||
        static_cast<int64_t>(detail.triBase) + detail.triCount > h.detailTriCount)
      return false;
    for (int t = 0; t < detail.triCount; t++) {
      const unsigned char *tri = detailTris + 4 * (static_cast<size_t>(detail.triBase) + t);
      for (int k = 0; k < 3; k++) {
        if (tri[k] >= poly.vertCount + detail.vertCount)
          return false;
      }
    }
  }
  for (int i = 0; i < h.bvNodeCount; i++) {
    dtBVNode node;
    std::memcpy(&node, nodes + sizeof(dtBVNode) * static_cast<size_t>(i), sizeof node);
    if (node.i >= h.polyCount || node.i < -h.bvNodeCount)
      return false;
  }
  return true;
}

// Nav mesh from tile data: the data is copied into Detour's own allocation, which the nav mesh frees.
int make_mesh(const unsigned char *data, int size, Mesh **out) {
  *out = nullptr;
  if (!data || !tile_is_sound(data, size))
    return VORNNAV_BAD_INPUT;
  Mesh *mesh = new (std::nothrow) Mesh();
  if (!mesh)
    return VORNNAV_NO_MEMORY;
  mesh->nav = dtAllocNavMesh();
  mesh->query = dtAllocNavMeshQuery();
  unsigned char *copy = static_cast<unsigned char *>(dtAlloc(size, DT_ALLOC_PERM));
  if (!mesh->nav || !mesh->query || !copy) {
    dtFree(copy);
    delete mesh;
    return VORNNAV_NO_MEMORY;
  }
  std::memcpy(copy, data, static_cast<size_t>(size));
  if (dtStatusFailed(mesh->nav->init(copy, size, DT_TILE_FREE_DATA))) {
    // A tile that never joined the mesh is still ours to free.
    if (!mesh->nav->getTileAt(0, 0, 0))
      dtFree(copy);
    delete mesh;
    return VORNNAV_FAILED;
  }
  if (dtStatusFailed(mesh->query->init(mesh->nav, kQueryNodes))) {
    delete mesh;
    return VORNNAV_NO_MEMORY;
  }
  *out = mesh;
  return VORNNAV_OK;
}

bool good_extents(const float *e) { return vornnav::finite3(e) && e[0] >= 0 && e[1] >= 0 && e[2] >= 0; }

// Both ends onto the mesh, then the polygon path between them; the end point moves onto the last polygon when
// the goal cannot be reached.
int plan(Mesh *m, const float *start, const float *end, const float *ext, dtPolyRef *path, int *n, float *s,
         float *e, dtPolyRef *startRef) {
  dtPolyRef endRef = 0;
  *n = 0;
  m->query->findNearestPoly(start, ext, &m->filter, startRef, s);
  m->query->findNearestPoly(end, ext, &m->filter, &endRef, e);
  if (!*startRef || !endRef)
    return VORNNAV_NOT_FOUND;
  dtStatus status = m->query->findPath(*startRef, endRef, s, e, &m->filter, path, n, kMaxPath);
  if (dtStatusFailed(status) || *n == 0)
    return VORNNAV_NOT_FOUND;
  if (path[*n - 1] != endRef) {
    float adjusted[3];
    if (dtStatusSucceed(m->query->closestPointOnPoly(path[*n - 1], e, adjusted, nullptr)))
      std::memcpy(e, adjusted, sizeof adjusted);
    return VORNNAV_PARTIAL;
  }
  return dtStatusDetail(status, DT_PARTIAL_RESULT) ? VORNNAV_PARTIAL : VORNNAV_OK;
}

}  // namespace

extern "C" {

int vornnav_build(const vornnav_settings *settings, const vornnav_geometry *geometry, unsigned char **data,
                  int *size) {
  if (!data || !size)
    return VORNNAV_BAD_INPUT;
  *data = nullptr;
  *size = 0;
  if (!settings || !geometry)
    return VORNNAV_BAD_INPUT;
  int status = vornnav::check_inputs(*settings, *geometry);
  if (status != VORNNAV_OK)
    return status;
  return vornnav::build_tile(*settings, *geometry, data, size);
}

void vornnav_free_data(unsigned char *data) { dtFree(data); }

vornnav_mesh *vornnav_mesh_create(const unsigned char *data, int size, int *status) {
  Mesh *mesh = nullptr;
  int result = size > 0 ? make_mesh(data, size, &mesh) : VORNNAV_BAD_INPUT;
  if (status)
    *status = result;
  return mesh;
}

void vornnav_mesh_destroy(vornnav_mesh *mesh) { delete mesh; }

int vornnav_mesh_poly_count(const vornnav_mesh *mesh) {
  if (!mesh)
    return VORNNAV_BAD_INPUT;
  const dtNavMesh *nav = mesh->nav;
  int count = 0;
  for (int i = 0; i < nav->getMaxTiles(); i++) {
    const dtMeshTile *tile = nav->getTile(i);
    if (tile && tile->header)
      count += tile->header->polyCount - tile->header->offMeshConCount;
  }
  return count;
}

int vornnav_mesh_triangulation(const vornnav_mesh *mesh, float *verts, int vert_capacity, int *tris,
                               int tri_capacity, int *vert_count, int *tri_count) {
  if (!mesh || !vert_count || !tri_count || vert_capacity < 0 || tri_capacity < 0 ||
      (vert_capacity > 0 && !verts) || (tri_capacity > 0 && !tris))
    return VORNNAV_BAD_INPUT;
  const dtNavMesh *nav = mesh->nav;
  int64_t nv = 0, nt = 0;
  for (int i = 0; i < nav->getMaxTiles(); i++) {
    const dtMeshTile *tile = nav->getTile(i);
    if (!tile || !tile->header)
      continue;
    nv += tile->header->vertCount;
    for (int p = 0; p < tile->header->polyCount; p++) {
      const dtPoly &poly = tile->polys[p];
      if (poly.getType() == DT_POLYTYPE_GROUND && poly.vertCount >= 3)
        nt += poly.vertCount - 2;
    }
  }
  if (nv > INT32_MAX / 3 || nt > INT32_MAX / 3)
    return VORNNAV_FAILED;
  *vert_count = static_cast<int>(nv);
  *tri_count = static_cast<int>(nt);
  if (nv > vert_capacity || nt > tri_capacity)
    return VORNNAV_OK;
  int vbase = 0, t = 0;
  for (int i = 0; i < nav->getMaxTiles(); i++) {
    const dtMeshTile *tile = nav->getTile(i);
    if (!tile || !tile->header)
      continue;
    std::memcpy(verts + 3 * vbase, tile->verts, sizeof(float) * 3 * static_cast<size_t>(tile->header->vertCount));
    for (int p = 0; p < tile->header->polyCount; p++) {
      const dtPoly &poly = tile->polys[p];
      if (poly.getType() != DT_POLYTYPE_GROUND || poly.vertCount < 3)
        continue;
      // Recast winds polygons clockwise seen from above; the fan keeps that winding.
      for (int k = 2; k < poly.vertCount; k++) {
        tris[3 * t] = vbase + poly.verts[0];
        tris[3 * t + 1] = vbase + poly.verts[k - 1];
        tris[3 * t + 2] = vbase + poly.verts[k];
        t++;
      }
    }
    vbase += tile->header->vertCount;
  }
  return VORNNAV_OK;
}

int vornnav_nearest_point(vornnav_mesh *mesh, const float *pos, const float *extents, float *nearest) {
  if (!mesh || !pos || !extents || !nearest || !vornnav::finite3(pos) || !good_extents(extents))
    return VORNNAV_BAD_INPUT;
  dtPolyRef ref = 0;
  if (dtStatusFailed(mesh->query->findNearestPoly(pos, extents, &mesh->filter, &ref, nearest)) || !ref)
    return VORNNAV_NOT_FOUND;
  return VORNNAV_OK;
}

int vornnav_find_path(vornnav_mesh *mesh, const float *start, const float *end, const float *extents,
                      float *corners, int capacity, int *count) {
  if (count)
    *count = 0;
  if (!mesh || !start || !end || !extents || !count || capacity < 0 || (capacity > 0 && !corners) ||
      !vornnav::finite3(start) || !vornnav::finite3(end) || !good_extents(extents))
    return VORNNAV_BAD_INPUT;
  dtPolyRef path[kMaxPath];
  dtPolyRef startRef = 0;
  int n = 0;
  float s[3], e[3];
  int status = plan(mesh, start, end, extents, path, &n, s, e, &startRef);
  if (status != VORNNAV_OK && status != VORNNAV_PARTIAL)
    return status;
  if (capacity == 0)
    return status;
  int written = 0;
  if (dtStatusFailed(mesh->query->findStraightPath(s, e, path, n, corners, nullptr, nullptr, &written, capacity)))
    return VORNNAV_FAILED;
  *count = written;
  return status;
}

vornnav_agent *vornnav_agent_create(void) {
  vornnav_agent *agent = new (std::nothrow) vornnav_agent();
  if (agent && !agent->corridor.init(kMaxPath)) {
    delete agent;
    return nullptr;
  }
  return agent;
}

void vornnav_agent_destroy(vornnav_agent *agent) { delete agent; }

int vornnav_agent_plan(vornnav_agent *agent, vornnav_mesh *mesh, const float *pos, const float *target,
                       const float *extents, float *planned_target) {
  if (!agent || !mesh || !pos || !target || !extents || !vornnav::finite3(pos) || !vornnav::finite3(target) ||
      !good_extents(extents))
    return VORNNAV_BAD_INPUT;
  agent->planned = false;
  dtPolyRef path[kMaxPath];
  dtPolyRef startRef = 0;
  int n = 0;
  float s[3], e[3];
  int status = plan(mesh, pos, target, extents, path, &n, s, e, &startRef);
  if (status != VORNNAV_OK && status != VORNNAV_PARTIAL)
    return status;
  agent->corridor.reset(startRef, s);
  agent->corridor.setCorridor(e, path, n);
  agent->planned = true;
  if (planned_target)
    std::memcpy(planned_target, agent->corridor.getTarget(), sizeof(float) * 3);
  return status;
}

int vornnav_agent_corners(vornnav_agent *agent, vornnav_mesh *mesh, float *corners, int capacity) {
  if (!agent || !mesh || capacity < 1 || !corners)
    return VORNNAV_BAD_INPUT;
  if (!agent->planned)
    return 0;
  // Called every frame by every walking agent: the corner flags and polygons it needs live on the stack.
  unsigned char flags[kMaxCorners];
  dtPolyRef refs[kMaxCorners];
  int n = capacity < kMaxCorners ? capacity : kMaxCorners;
  return agent->corridor.findCorners(corners, flags, refs, n, mesh->query, &mesh->filter);
}

int vornnav_agent_move(vornnav_agent *agent, vornnav_mesh *mesh, const float *desired, float *pos) {
  if (!agent || !mesh || !desired || !pos || !vornnav::finite3(desired))
    return VORNNAV_BAD_INPUT;
  if (!agent->planned)
    return VORNNAV_NOT_FOUND;
  if (!agent->corridor.movePosition(desired, mesh->query, &mesh->filter))
    return VORNNAV_FAILED;
  std::memcpy(pos, agent->corridor.getPos(), sizeof(float) * 3);
  return VORNNAV_OK;
}

int vornnav_reference_run(const vornnav_settings *settings, const float *boxes, int box_count, const float *bmin,
                          const float *bmax, const float *start, const float *end, int iterations,
                          int *corner_count, float *path_length) {
  if (!settings || box_count < 0 || (box_count > 0 && !boxes) || !bmin || !bmax || !start || !end ||
      iterations < 1 || !corner_count || !path_length)
    return VORNNAV_BAD_INPUT;
  // Each box's eight corners, twelve triangles and its footprint as a solid volume, as a caller of Recast
  // would make them by hand.
  static const int kBoxTris[36] = {0, 1, 2, 0, 2, 3, 4, 6, 5, 4, 7, 6, 0, 5, 1, 0, 4, 5, 1, 6, 2, 1, 5, 6, 2, 7, 3, 2, 6, 7, 3, 4, 0, 3, 7, 4};
  int status = VORNNAV_OK;
  for (int it = 0; it < iterations; it++) {
    std::vector<float> verts, volumeVerts, heights;
    std::vector<int> tris, counts;
    for (int b = 0; b < box_count; b++) {
      const float *c = boxes + 6 * b;
      float lo[3] = {c[0] - c[3] * 0.5f, c[1] - c[4] * 0.5f, c[2] - c[5] * 0.5f};
      float hi[3] = {c[0] + c[3] * 0.5f, c[1] + c[4] * 0.5f, c[2] + c[5] * 0.5f};
      int base = static_cast<int>(verts.size() / 3);
      const float corners[8][3] = {{lo[0], lo[1], lo[2]}, {hi[0], lo[1], lo[2]}, {hi[0], lo[1], hi[2]},
                                   {lo[0], lo[1], hi[2]}, {lo[0], hi[1], lo[2]}, {hi[0], hi[1], lo[2]},
                                   {hi[0], hi[1], hi[2]}, {lo[0], hi[1], hi[2]}};
      for (const auto &v : corners)
        verts.insert(verts.end(), v, v + 3);
      for (int k = 0; k < 36; k++)
        tris.push_back(base + kBoxTris[k]);
      const float foot[8] = {lo[0], lo[2], hi[0], lo[2], hi[0], hi[2], lo[0], hi[2]};
      volumeVerts.insert(volumeVerts.end(), foot, foot + 8);
      counts.push_back(4);
      heights.push_back(lo[1]);
      heights.push_back(hi[1]);
    }
    vornnav_geometry g = {};
    g.verts = verts.data();
    g.vert_count = static_cast<int>(verts.size() / 3);
    g.tris = tris.data();
    g.tri_count = static_cast<int>(tris.size() / 3);
    g.volume_verts = volumeVerts.data();
    g.volume_counts = counts.data();
    g.volume_heights = heights.data();
    g.volume_count = box_count;
    std::memcpy(g.bmin, bmin, sizeof g.bmin);
    std::memcpy(g.bmax, bmax, sizeof g.bmax);
    if ((status = vornnav::check_inputs(*settings, g)) != VORNNAV_OK)
      return status;
    unsigned char *data = nullptr;
    int size = 0;
    if ((status = vornnav::build_tile(*settings, g, &data, &size)) != VORNNAV_OK)
      return status;

    dtNavMesh *nav = dtAllocNavMesh();
    dtNavMeshQuery *query = dtAllocNavMeshQuery();
    if (!nav || !query || dtStatusFailed(nav->init(data, size, DT_TILE_FREE_DATA)) ||
        dtStatusFailed(query->init(nav, kQueryNodes))) {
      if (!nav || !nav->getTileAt(0, 0, 0))
        dtFree(data);
      dtFreeNavMeshQuery(query);
      dtFreeNavMesh(nav);
      return VORNNAV_FAILED;
    }
    dtQueryFilter filter;
    const float ext[3] = {2.0f, 4.0f, 2.0f};
    dtPolyRef startRef = 0, endRef = 0;
    float s[3], e[3];
    query->findNearestPoly(start, ext, &filter, &startRef, s);
    query->findNearestPoly(end, ext, &filter, &endRef, e);
    dtPolyRef path[kMaxPath];
    int n = 0;
    float straight[3 * 256];
    int corners = 0;
    status = VORNNAV_NOT_FOUND;
    if (startRef && endRef && dtStatusSucceed(query->findPath(startRef, endRef, s, e, &filter, path, &n, kMaxPath)) &&
        n > 0 && dtStatusSucceed(query->findStraightPath(s, e, path, n, straight, nullptr, nullptr, &corners, 256))) {
      status = VORNNAV_OK;
      float length = 0.0f;
      for (int k = 1; k < corners; k++) {
        float dx = straight[3 * k] - straight[3 * k - 3], dy = straight[3 * k + 1] - straight[3 * k - 2],
              dz = straight[3 * k + 2] - straight[3 * k - 1];
        length += std::sqrt(dx * dx + dy * dy + dz * dz);
      }
      *corner_count = corners;
      *path_length = length;
    }
    dtFreeNavMeshQuery(query);
    dtFreeNavMesh(nav);
    if (status != VORNNAV_OK)
      return status;
  }
  return status;
}

}  // extern "C"
